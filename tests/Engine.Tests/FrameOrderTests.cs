/*
 * Pins down the order of work inside a frame by letting callbacks append a label and the frame
 * number to one shared trace. Tests set up calls, posted work or a wait, step the runtime with
 * chosen durations, and then read the trace.
 */
using System.Collections;
using System.Collections.Generic;

namespace Tinderloft.Engine.Tests;

/// Where repeating calls, main-thread work and timed waits fall in the frame, seen from outside.
public class FrameOrderTests : EngineFixture
{
    readonly List<string> trace = new();

    sealed class Probe : Component
    {
        public List<string> Trace;
        protected internal override void LateUpdate() => Trace.Add("late" + Runtime.Current.Time.FrameCount);
    }

    Probe NewProbe()
    {
        var p = new GameObject("P").AddComponent<Probe>();
        // Set after AddComponent but before the first Frame, which is when LateUpdate first needs
        // it.
        p.Trace = trace;
        return p;
    }

    [Fact]
    public void Repeating_calls_run_before_LateUpdate_of_the_same_frame()
    {
        var p = NewProbe();
        p.InvokeRepeating(() => trace.Add("repeat" + Rt.Time.FrameCount), 0, 0.25f);
        Frame(0.25);
        Frame(0.25);
        Assert.Equal(new[] { "repeat1", "late1", "repeat2", "late2" }, trace);
    }

    [Fact]
    public void Work_posted_while_the_main_thread_pumps_runs_in_the_next_pump()
    {
        Rt.MainThread.Enqueue(() =>
        {
            trace.Add("first" + Rt.Time.FrameCount);
            // Queued from inside a running item; if the pump drained until empty, this would trace
            // "second1" instead of "second2".
            Rt.MainThread.Enqueue(() => trace.Add("second" + Rt.Time.FrameCount));
        });
        Frame();
        Assert.Equal(new[] { "first1" }, trace);
        Frame();
        Assert.Equal(new[] { "first1", "second2" }, trace);
    }

    IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        trace.Add("resumed" + Rt.Time.FrameCount);
    }

    // Steps and waits are exact binary fractions, so the frame's time equals the wait's end exactly.
    [Theory]
    [InlineData(1f, 0.25, 4)]
    [InlineData(0.5f, 0.125, 4)]
    [InlineData(1.5f, 0.5, 3)]
    [InlineData(0.75f, 0.5, 2)]
    public void A_timed_wait_ends_on_the_frame_whose_time_reaches_it(float seconds, double step, int frame)
    {
        NewProbe().StartTask(Wait(seconds));
        // A wait of 0.75 with steps of 0.5 is still short at 0.5 and ends at 1.0, on frame 2. The
        // extra frame shows that a late resume would carry a different number, and Contains is
        // used because the probe adds its own entries.
        for (int i = 0; i < frame + 1; i++) Frame(step);
        Assert.Contains("resumed" + frame, trace);
    }
}
