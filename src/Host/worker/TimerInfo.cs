using Tinderloft.Engine;

namespace Tinderloft;

/// What a timer entry calls each pass.
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// A timer entry: its target, how often it was called and its stop and removal marks.
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject target;
    public string className;

    public TimerInfo(string className, EngineObject target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
