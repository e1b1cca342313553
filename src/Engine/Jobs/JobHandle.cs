using System.Threading.Tasks;

namespace Tinderloft.Engine;

/// A scheduled job. Complete blocks until it has run and rethrows what it raised.
public readonly struct JobHandle
{
    readonly Task task;

    internal JobHandle(Task task) { this.task = task; }

    public bool IsCompleted => task == null || task.IsCompleted;

    public void Complete() => task?.GetAwaiter().GetResult();
}
