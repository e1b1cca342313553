/*
 * Declares a Manager subclass that adds no behaviour to its base.
 */
namespace Tinderloft;

public class ObjectPoolManager : Manager
{
}
