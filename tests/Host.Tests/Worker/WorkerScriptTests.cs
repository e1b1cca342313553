/*
 * Puts a real TimerManager and ThreadManager into Lua globals and checks that script calls reach
 * them. The constructor registers the managers, publishes them and runs one 0.25 s frame, so the
 * tests start after the first timer pass. Main.Instance, the thread events and the Lua error hook
 * are reached through their types, not through an instance, so they are reset around the tests.
 */
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Worker;

/// The timer and worker managers as the scripts see them, through the real Lua bridge.
public class WorkerScriptTests : ManagerFixture
{
    readonly LuaManager lua;
    readonly TimerManager timers;
    readonly ThreadManager threads;

    public WorkerScriptTests()
    {
        Main.Instance = null;
        ThreadManager.ClearEventsForTests();
        lua = AddManager<LuaManager>(ManagerName.Lua);
        timers = AddManager<TimerManager>(ManagerName.Timer);
        threads = AddManager<ThreadManager>(ManagerName.Thread);
        lua.State.SetGlobal("timer", timers);
        lua.State.SetGlobal("threads", threads);
        Frame(0.25);
    }

    [Fact]
    public void Scripts_stop_start_and_retime_the_pass()
    {
        Assert.Equal(1, timers.Passes);
        var r = lua.State.DoString(@"
            timer:StopTimer()
            timer:StartTimer(0.5)
            local before = timer.Interval
            timer.Interval = 2
            return before, timer.Interval");
        // Writing Interval changes the value read back but not the running schedule: the passes
        // counted below still come every half second.
        Assert.Equal(new object[] { 0.5, 2.0 }, r);
        for (int i = 0; i < 8; i++) Frame(0.25);
        // One pass at start-up, then 0.5, 0.75, 1.25, 1.75 and 2.25 on the half-second schedule.
        Assert.Equal(6, timers.Passes);
    }

    [Fact]
    public void A_script_callback_of_a_worker_job_runs_on_the_main_thread()
    {
        lua.State.SetGlobal("job", new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT });
        lua.State.DoString("threads:AddEvent(job, function(d) calls = (calls or 0) + 1; kind = type(d) end)");
        // The global calls stays nil, which is not a double, until the callback has run, so frames
        // are stepped until the worker's result arrives.
        Assert.True(StepUntil(() => lua.State.DoString("return calls")[0] is double));
        Assert.Equal(new object[] { 1.0, "userdata" }, lua.State.DoString("return calls, kind"));
    }

    public override void Dispose()
    {
        lua?.Close();
        LuaState.ErrorHook = null;
        Main.Instance = null;
        base.Dispose();
        ThreadManager.ClearEventsForTests();
    }
}
