/*
 * Declares a Manager subclass whose behaviour comes wholly from its base.
 */
namespace Tinderloft;

public class TimerManager : Manager
{
}
