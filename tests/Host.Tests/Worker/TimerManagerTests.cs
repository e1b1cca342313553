/*
 * Checks how TimerManager calls its listed entries in passes driven by game time, not real time.
 * Tests step frames of a quarter second, so a pass comes in the first frame and then in every
 * fourth one after it. Entries carry their own delete and stop marks, which the manager sets and
 * the passes act on; call counters on the targets show which entries were reached.
 */
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Worker;

public class CountingTarget : Component, ITimerBehaviour
{
    public int Calls;
    public void TimerUpdate() => Calls++;
}

public class TimerManagerTests : ManagerFixture
{
    readonly TimerManager timers;

    public TimerManagerTests()
    {
        timers = AddManager<TimerManager>(ManagerName.Timer);
    }

    void Run(double seconds, double step = 0.25)
    {
        // The small margin absorbs rounding in the summed steps, so 3.0 seconds at 0.25 make
        // exactly 12 frames.
        for (double t = 0; t < seconds - 1e-9; t += step) Frame(step);
    }

    /// <summary>
    /// Adds a new component on each call, so entries on the same object still count separately.
    /// </summary>
    TimerInfo Entry(out CountingTarget target)
    {
        target = ManagerObject.AddComponent<CountingTarget>();
        return new TimerInfo("counting", target);
    }

    [Fact]
    public void The_pass_runs_from_start_up_once_a_second_of_game_time()
    {
        var info = Entry(out var target);
        timers.AddTimerEvent(info);
        // Adding a listed entry again has no effect; otherwise the target would be called six
        // times, not three.
        timers.AddTimerEvent(info);
        Run(3.0);
        Assert.Equal(1f, timers.Interval);
        Assert.Equal(3, timers.Passes);
        Assert.Equal(3, target.Calls);
        Assert.Equal(3, info.tick);
        timers.StopTimer();
        Run(3.0);
        Assert.Equal(3, timers.Passes);
    }

    [Fact]
    public void A_second_start_adds_a_second_schedule_and_writing_the_interval_does_not_reschedule()
    {
        Frame(0.25);
        timers.StartTimer(1);
        timers.Interval = 0.1f;
        Run(2.0);
        // One schedule makes three passes in these nine frames, so six means that two run side by
        // side and neither took up the 0.1 interval.
        Assert.Equal(6, timers.Passes);
    }

    [Fact]
    public void Marks_act_on_listed_entries_only_and_a_stop_stays()
    {
        var removedThenResumed = Entry(out var a);
        var stoppedThenResumed = Entry(out var b);
        var removed = Entry(out var c);
        var unlisted = Entry(out _);
        foreach (var e in new[] { removedThenResumed, stoppedThenResumed, removed }) timers.AddTimerEvent(e);
        Frame(0.25);
        Assert.Equal(new[] { 1, 1, 1 }, new[] { a.Calls, b.Calls, c.Calls });

        timers.RemoveTimerEvent(removedThenResumed);
        // Resuming clears the removal mark before a pass sees it, so this entry runs on to 3
        // calls. The same call does not undo a stop, and the next entry stays at 1.
        timers.ResumeTimerEvent(removedThenResumed);
        timers.StopTimerEvent(stoppedThenResumed);
        timers.ResumeTimerEvent(stoppedThenResumed);
        timers.RemoveTimerEvent(removed);
        timers.RemoveTimerEvent(unlisted);
        timers.StopTimerEvent(unlisted);
        Assert.False(unlisted.delete || unlisted.stop);
        Run(2.0);
        Assert.Equal(3, a.Calls);
        Assert.Equal(1, b.Calls);
        Assert.Equal(1, stoppedThenResumed.tick);
        Assert.Equal(1, c.Calls);

        // Added again after its removal it still carries the mark and goes at the next pass.
        timers.AddTimerEvent(removed);
        Run(1.0);
        Assert.Equal(1, c.Calls);
    }

    // A resume acts only on a listed entry, so after it a removed entry stays skipped for good.
    [Theory]
    [InlineData("0 1", "1 1 3 3")]
    [InlineData("1 2", "3 1 1 3")]
    [InlineData("2 3", "3 3 1 1")]
    [InlineData("0 1 2 3", "1 1 1 1")]
    [InlineData("0 2", "1 3 1 3")]
    public void Every_entry_marked_for_removal_leaves_in_one_pass(string marked, string calls)
    {
        var targets = new CountingTarget[4];
        var entries = Enumerable.Range(0, 4).Select(i => Entry(out targets[i])).ToArray();
        foreach (var e in entries) timers.AddTimerEvent(e);
        Frame(0.25);
        foreach (var i in marked.Split(' ').Select(int.Parse)) timers.RemoveTimerEvent(entries[i]);
        Run(1.0);
        // Resuming exposes an entry that the removing pass left in the list: it would run again
        // and reach 2 calls. With "0 1" marked, the neighbours leave together and the counts are 1
        // 1 3 3.
        foreach (var e in entries) timers.ResumeTimerEvent(e);
        Run(1.0);
        Assert.Equal(calls, string.Join(" ", targets.Select(t => t.Calls)));
    }

    [Fact]
    public void A_target_that_is_no_timer_fails_the_pass_and_the_next_pass_tries_again()
    {
        var first = Entry(out var a);
        // A GameObject does not implement the timer interface, so the cast in the pass throws.
        var bad = new TimerInfo("bad", new GameObject("not a timer"));
        var last = Entry(out var c);
        timers.AddTimerEvent(first);
        timers.AddTimerEvent(bad);
        timers.AddTimerEvent(last);
        timers.RemoveTimerEvent(first);
        timers.ResumeTimerEvent(first);
        timers.RemoveTimerEvent(last);
        Run(2.0);
        // The entry before the bad one runs in both passes, and the bad one stays listed, so the
        // error is logged twice.
        Assert.Equal(2, a.Calls);
        Assert.Equal(0, c.Calls);
        Assert.Equal(2, CountLogs("InvalidCastException", LogLevel.Error));
    }
}
