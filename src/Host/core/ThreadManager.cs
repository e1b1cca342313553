/*
 * Declares a Manager subclass with an empty body, inheriting its behaviour from Manager.
 */
namespace Tinderloft;

public class ThreadManager : Manager
{
}
