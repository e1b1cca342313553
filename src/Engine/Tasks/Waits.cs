using System.Threading.Tasks;

namespace Tinderloft.Engine;

/// Something a resumable task can wait for; checked once per frame.
public interface IWaitable
{
    bool IsDone { get; }
}

/// Resumes the task after rendering, in the end-of-frame step of the same frame.
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// Resumes the task in the first frame whose game time has passed the given seconds.
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// Resumes the task once a .NET task has completed (in any state).
public sealed class WaitForTask : IWaitable
{
    readonly Task task;
    public WaitForTask(Task task) { this.task = task; }
    public bool IsDone => task.IsCompleted;
}

/// An operation that finishes later; a task yields it to wait for its completion.
public class AsyncOperation : IWaitable
{
    volatile bool done;
    public bool IsDone => done;
    public float Progress { get; protected set; }

    public void Complete()
    {
        Progress = 1;
        done = true;
    }
}
