using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Tests.Lua;
using Tinderloft.Tests.Platform;

namespace Tinderloft.Tests.Worker;

/// Script functions given with worker jobs are released after the job's last result, when the job
/// gives none, and when the manager goes with the job still queued.
public class WorkerCallbackReleaseTests : LuaHostFixture
{
    readonly LuaManager lua;

    public WorkerCallbackReleaseTests()
    {
        ThreadManager.ClearEventsForTests();
        lua = AddLuaManager();
        lua.State.DoString(AdScript.Prelude);
    }

    double Held => (double)lua.State.DoString("return held()")[0];
    string Calls => (string)lua.State.DoString("return record()")[0];

    void Queue(ThreadManager threads, ThreadEvent job, string name)
    {
        lua.State.SetGlobal("threads", threads);
        lua.State.SetGlobal("job", job);
        lua.State.DoString($"threads:AddEvent(job, fn('{name}'))");
    }

    // Job kind, the calls the script sees.
    [Theory]
    [InlineData(NotiConst.UPDATE_EXTRACT, "done")]  // one result, then released
    [InlineData("SomethingElse", "")]               // no result at all
    [InlineData(NotiConst.UPDATE_DOWNLOAD, "")]     // fails before it starts: no address
    public void A_jobs_function_is_released_after_its_last_result_or_when_it_gives_none(string kind, string calls)
    {
        var threads = AddManager<ThreadManager>(ManagerName.Thread);
        Frame();
        // the result itself is left out of the record: only that the call came
        lua.State.DoString("function named(name) local f = fn(name) return function() f() end end");
        lua.State.SetGlobal("threads", threads);
        lua.State.SetGlobal("job", new ThreadEvent { Key = kind });
        lua.State.DoString("threads:AddEvent(job, named('done'))");
        Assert.True(StepUntil(() => Held == 0), $"still held: {Held}");
        Assert.Equal(calls, Calls);
    }

    [Fact]
    public void Jobs_still_queued_when_the_manager_goes_are_dropped_released_and_never_run()
    {
        // Not started yet: its worker takes nothing before the first frame.
        var threads = AddManager<ThreadManager>(ManagerName.Thread);
        Queue(threads, new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT }, "a");
        Queue(threads, new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT }, "b");
        Assert.Equal(2.0, Held);
        EngineObject.DestroyImmediate(threads);
        Assert.Equal(0.0, Held);

        var next = ManagerObject.AddComponent<ThreadManager>();
        for (int i = 0; i < 20; i++) { Frame(); System.Threading.Thread.Sleep(2); }
        Assert.Equal("", Calls);
        EngineObject.DestroyImmediate(next);
    }

    public override void Dispose()
    {
        base.Dispose();
        ThreadManager.ClearEventsForTests();
    }
}
