/*
 * Checks how component tasks, repeating calls and work from other threads are scheduled against
 * frames. Iterators append marks to a list, and the tests step frames by hand and compare the
 * list, so both the order and the frame of each resume are pinned down. The second class checks
 * that an iterator cut short still runs its finally block.
 */
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests;

public class TaskTests : EngineFixture
{
    sealed class Host : Component { }

    readonly List<string> trace = new();
    Host host;

    public TaskTests()
    {
        host = new GameObject("H").AddComponent<Host>();
        // This frame makes FrameCount 1 before a test starts, which is where the marks "a1" and
        // "b2" get their numbers.
        Frame();
    }

    IEnumerator NextFrame()
    {
        trace.Add("a" + Rt.Time.FrameCount);
        yield return null;
        trace.Add("b" + Rt.Time.FrameCount);
    }

    [Fact]
    public void A_started_task_runs_at_once_up_to_its_first_wait_and_resumes_next_frame()
    {
        host.StartTask(NextFrame());
        Assert.Equal(new[] { "a1" }, trace);
        Frame();
        Assert.Equal(new[] { "a1", "b2" }, trace);
    }

    IEnumerator EndOfFrame(Renderer probe)
    {
        yield return WaitForEndOfFrame.Instance;
        // Records how many draws exist at the moment of resuming: 0 would mean the task went on
        // before the sprite was rendered.
        trace.Add("end calls=" + Backend.DrawCalls.Count);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_rendering_in_the_same_frame()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.IsMain = true;
        var sr = new GameObject("S").AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.FromTexture(new Texture2D(new Image(2, 2)));
        Frame();
        host.StartTask(EndOfFrame(sr));
        Assert.Empty(trace);
        Frame();
        Assert.Equal(new[] { "end calls=1" }, trace);
    }

    IEnumerator Seconds(float s)
    {
        yield return new WaitForSeconds(s);
        trace.Add("t" + Rt.Time.Elapsed.ToString("0.0"));
    }

    [Fact]
    public void Seconds_wait_counts_game_time_of_the_manual_clock()
    {
        // The clock adds up to 0.5, then 0.9, then 1.1 seconds, so the one-second wait ends in the
        // third frame.
        host.StartTask(Seconds(1));
        Frame(0.5);
        Assert.Empty(trace);
        Frame(0.4);
        Assert.Empty(trace);
        Frame(0.2);
        Assert.Single(trace);
    }

    IEnumerator WaitOp(IWaitable op)
    {
        yield return op;
        trace.Add("done");
    }

    [Fact]
    public void Operation_and_task_waits_resume_in_the_first_frame_after_completion()
    {
        var op = new AsyncOperation();
        var tcs = new TaskCompletionSource();
        host.StartTask(WaitOp(op));
        host.StartTask(WaitOp(new WaitForTask(tcs.Task)));
        // Two frames pass with both waits still open, so a resume that ignores completion would
        // show up as an early mark.
        Frame();
        Frame();
        Assert.Empty(trace);
        op.Complete();
        tcs.SetResult();
        Frame();
        Assert.Equal(new[] { "done", "done" }, trace);
    }

    IEnumerator Outer()
    {
        yield return NextFrame();
        trace.Add("outer");
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_before_the_outer_task_goes_on()
    {
        host.StartTask(Outer());
        Frame();
        // "outer" follows "b2" within frame 2: the end of the inner iterator hands control back
        // without costing another frame.
        Assert.Equal(new[] { "a1", "b2", "outer" }, trace);
    }

    [Fact]
    public void Tasks_stop_with_their_destroyed_component()
    {
        host.StartTask(Seconds(0.1f));
        EngineObject.Destroy(host);
        // The short frame stays below the 0.1 second wait and lets the destruction take effect.
        // The long one then passes the time at which the task would have resumed.
        Frame(0.01);
        Frame(1);
        Assert.Empty(trace);
    }

    [Fact]
    public void Repeating_calls_fire_after_the_delay_then_every_interval()
    {
        int n = 0;
        host.InvokeRepeating(() => n++, 1, 1);
        // Total time runs 0.5, 1.1, 1.6, 2.1. The calls are due at 1 and 2 seconds, so the count
        // rises in the second and fourth frames.
        Frame(0.5);
        Assert.Equal(0, n);
        Frame(0.6);
        Assert.Equal(1, n);
        Frame(0.5);
        Assert.Equal(1, n);
        Frame(0.5);
        Assert.Equal(2, n);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_the_next_pump()
    {
        int mainId = System.Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => Rt.MainThread.Enqueue(() => ranOn = System.Environment.CurrentManagedThreadId));
        t.Start();
        // After the join the work is surely queued, so the -1 below shows that Enqueue does not
        // run it on the calling thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        Frame();
        Assert.Equal(mainId, ranOn);
    }

    async Task AwaitPool()
    {
        trace.Add("before");
        // The await captures the synchronization context that is current when the method runs, and
        // that decides the thread of the next line.
        await Task.Run(() => { });
        trace.Add(Rt.MainThread.IsMainThread ? "main" : "pool");
    }

    [Fact]
    public void An_await_started_in_a_frame_continues_on_the_main_thread()
    {
        // The method is started from Start, inside a frame, and not from the test body, because
        // the context in force at that point is what is under test.
        var host2 = new GameObject("A").AddComponent<AsyncStarter>();
        host2.Run = AwaitPool;
        Frame();
        // The pool finishes at an unknown moment, so frames are stepped until the second mark
        // appears, 200 at most.
        for (int i = 0; i < 200 && trace.Count < 2; i++) { Thread.Sleep(1); Frame(); }
        Assert.Equal(new[] { "before", "main" }, trace);
    }

    sealed class AsyncStarter : Component
    {
        public System.Func<Task> Run;
        protected internal override void Start() => Run();
    }
}

public class TaskStopTests : EngineFixture
{
    sealed class Host : Component { }

    static IEnumerator Holding(System.Collections.Generic.List<string> log)
    {
        try
        {
            // Two waits keep the iterator suspended inside the try block, so the finally block can
            // run only through a stop.
            yield return null;
            yield return null;
        }
        finally { log.Add("released"); }
    }

    [Fact]
    public void Stopping_a_task_or_destroying_its_owner_runs_the_finally_blocks()
    {
        var log = new System.Collections.Generic.List<string>();
        var host = new GameObject("H").AddComponent<Host>();
        var t = host.StartTask(Holding(log));
        // StopTask releases the iterator at once, with no frame in between. After Destroy below,
        // the release is checked only once a frame has run.
        host.StopTask(t);
        Assert.Equal(new[] { "released" }, log);
        host.StartTask(Holding(log));
        EngineObject.Destroy(host);
        Frame();
        Assert.Equal(new[] { "released", "released" }, log);
    }
}
