using System;
using System.Threading.Tasks;

namespace Tinderloft.Tests;

/// Bounded waits for background work. The tests drive the headless main thread by hand, so they
/// block on purpose instead of awaiting (an await would resume off the main thread).
public static class Bounded
{
    public static bool Done(Task task, int seconds = 10) => task.Wait(TimeSpan.FromSeconds(seconds));

    public static bool Done(Task task, TimeSpan limit) => task.Wait(limit);

    /// The task's result once it has finished within the limit; fails the test otherwise.
    public static T Result<T>(Task<T> task, int seconds = 10)
    {
        Assert.True(Done(task, seconds), "background work did not finish within " + seconds + " s");
        return task.Result;
    }
}
