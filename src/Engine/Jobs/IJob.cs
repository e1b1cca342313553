namespace Tinderloft.Engine;

/// A unit of work for the job system. Keep outputs in containers the caller owns: the job is copied
/// when scheduled.
public interface IJob
{
    void Execute();
}

public static class JobExtensions
{
    /// Runs the job on a pool worker; Complete on the handle waits for it.
    public static JobHandle Schedule<T>(this T job) where T : struct, IJob =>
        new(System.Threading.Tasks.Task.Run(job.Execute));

    /// Schedules the job and waits for it on the calling thread.
    public static void Run<T>(this T job) where T : struct, IJob => job.Schedule().Complete();
}
