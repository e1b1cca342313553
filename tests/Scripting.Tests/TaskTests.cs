/*
 * Checks that Lua coroutines and the script loop follow the frames of the engine. The constructor
 * starts a headless runtime, creates the state and gives it a component as task host; after that
 * time passes only when a test calls rt.Step. The scripts keep their progress in globals, which V
 * reads between the steps. Dispose closes the state before it shuts the runtime down, and deletes
 * the folder last.
 */
using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Scripting.Tests;

public class TaskTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-tasks-" + Guid.NewGuid().ToString("N"));
    readonly Runtime rt;
    readonly HeadlessBackend backend;
    readonly LuaState s;

    sealed class Host : Component { }

    public TaskTests()
    {
        Log.ToConsole = false;
        rt = Headless.Start(folder, out backend);
        s = new LuaState();
        s.SetTaskHost(new GameObject("host").AddComponent<Host>());
    }

    object V(string name) => s.GetValue(name);

    [Fact]
    public void TasksWaitForFramesSecondsAndTheEndOfTheFrame()
    {
        s.DoString(@"
            log = ''
            coroutine.start(function(tag)
              log = log .. tag .. 'a'
              coroutine.step()
              log = log .. 'b'
              coroutine.wait(1)
              log = log .. 'c'
              coroutine.endofframe()
              log = log .. 'd'
            end, '>')");
        // A started task runs at once up to its first wait, before any frame.
        Assert.Equal(">a", V("log"));
        // This frame resumes the task, and its one-second wait begins here. After the next step
        // 0.5 s have passed, which is too short; after the one of 0.6 s it is 1.1 s, so c is
        // added, and d follows at the end of the same frame.
        rt.Step(backend, 0.1);
        Assert.Equal(">ab", V("log"));
        rt.Step(backend, 0.5);
        Assert.Equal(">ab", V("log"));
        rt.Step(backend, 0.6);
        Assert.Equal(">abcd", V("log"));
    }

    [Fact]
    public void ATaskWaitsForAHostOperation()
    {
        var op = new AsyncOperation();
        s.SetGlobal("op", op);
        s.DoString("done = false coroutine.start(function() coroutine.www(op) done = true end)");
        rt.Step(backend);
        rt.Step(backend);
        // Two frames pass without a result, which shows that the task waits for the operation and
        // not just for the next frame.
        Assert.Equal(false, V("done"));
        op.Complete();
        rt.Step(backend);
        Assert.Equal(true, V("done"));
    }

    [Fact]
    public void AStoppedTaskDoesNotResumeAndAFailingTaskEndsWithALoggedError()
    {
        string logged = null;
        Action<string, string, LogLevel> hook = (t, _, level) => { if (level == LogLevel.Error) logged = t; };
        Log.MessageLogged += hook;
        try
        {
            // Both tasks run once at the start, so n is already 1. The first step raises it to 2
            // and lets the second task fail, without harm to the counting one.
            s.DoString(@"
                n = 0
                local co = coroutine.start(function() while true do n = n + 1 coroutine.step() end end)
                stopper = function() coroutine.stop(co) end
                coroutine.start(function() coroutine.step() error('task broke') end)");
            rt.Step(backend);
            Assert.Equal(2.0, V("n"));
            // After the stop, two more frames must leave n at 2.
            s.GetFunction("stopper").Invoke();
            rt.Step(backend);
            rt.Step(backend);
            Assert.Equal(2.0, V("n"));
            Assert.Contains("task broke", logged);
        }
        finally { Log.MessageLogged -= hook; }
    }

    [Fact]
    public void TheLoopCallsUpdateLateUpdateAndFixedUpdate()
    {
        s.DoString("u, l, f, dt = 0, 0, 0, 0 function Update(d) u = u + 1 dt = d end function LateUpdate() l = l + 1 end function FixedUpdate(step) f = f + 1 end");
        var loop = new GameObject("loop").AddComponent<LuaLooper>();
        loop.luaState = s;
        rt.Step(backend, 0.05);
        rt.Step(backend, 0.05);
        Assert.Equal(2.0, V("u"));
        Assert.Equal(2.0, V("l"));
        // The two frames make 0.1 s together, and five fixed calls in that time match a step of
        // 0.02 s, independent of the frame length.
        Assert.Equal(5.0, V("f"));
        Assert.Equal(0.05, (double)V("dt"), 5);
    }

    [Fact]
    public void TheLoopAndTheHostIgnoreScriptGuardsOnGlobals()
    {
        // Makes reading a missing global or creating a new one an error. The script defines no
        // Update functions, so the loop has to look for them without triggering __index, and
        // SetGlobal and RegisterFunction must bypass __newindex.
        s.DoString("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k) end, __newindex = function(_, k) error('new global ' .. k) end })");
        var loop = new GameObject("loop").AddComponent<LuaLooper>();
        loop.luaState = s;
        rt.Step(backend);
        s.SetGlobal("fromHost", 5);
        // The function pushes its results and returns how many there are.
        s.RegisterFunction("hostFn", st => { st.Push(1); return 1; });
        Assert.Equal(5.0, s.GetValue("fromHost"));
        Assert.Equal(1.0, s.DoString("return hostFn()")[0]);
    }

    public void Dispose()
    {
        s.Dispose();
        rt.Shutdown();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
