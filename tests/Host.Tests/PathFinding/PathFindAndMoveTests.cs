/*
 * Checks how a path request travels from MoveTo through a background search to a script callback
 * on the main thread. Map must run before a request that should find a path, Mover creates the
 * component, FinishSearch waits for the search, and a stepped frame then delivers the callback.
 * TestLuaFunction records calls and disposals, which lets the tests insist that a callback is
 * released exactly once and on the main thread, whether the request succeeds, fails, is dropped or
 * loses its component. Two events let a test hold a search midway.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Paths;

public sealed class PathFindAndMoveTests : PathRuntimeFixture
{
    /// <summary>
    /// Starts open, so searches run through unless a test resets it.
    /// </summary>
    readonly ManualResetEventSlim searchGate = new(true);
    readonly ManualResetEventSlim searchStarted = new(false);
    PathFindAndMove mover;

    /// <summary>
    /// The floor is 5 by 5 with value 1 in each cell, so filter "1" admits all of it and "2" none.
    /// </summary>
    PathFinding Map()
    {
        var pf = NewFinder();
        pf.initMap(5, 5);
        return pf;
    }

    /// <summary>
    /// Remembers the component, since FinishSearch waits on the one made last.
    /// </summary>
    PathFindAndMove Mover() => mover = new GameObject("Role").AddComponent<PathFindAndMove>();

    /// Lets a search that logs "没有路径 …" wait until the test opens the gate.
    protected override void OnLogged(string text)
    {
        // Runs on the thread that logs, so waiting here holds the search itself. searchStarted is
        // set first to tell the test that the search has got this far, and the time limit keeps a
        // failed test from blocking it for good.
        if (!text.StartsWith("没有路径", StringComparison.Ordinal)) return;
        searchStarted.Set();
        searchGate.Wait(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Waits for the latest search without stepping a frame, so a callback is still undelivered
    /// when this returns.
    /// </summary>
    void FinishSearch()
    {
        Assert.True(Bounded.Done(mover.LastSearch, 30));
    }

    public override void Dispose()
    {
        // A search still held at the gate is let go before the base fixture is torn down.
        searchGate.Set();
        base.Dispose();
    }

    [Fact]
    public void New_component_defaults()
    {
        var m = Mover();
        Assert.Equal((0.75f, false, null, 0), (m.speed, m.isOnFinding, m.path, m.currentPathIndex));
        Assert.Null(m.pathList);
    }

    /// <summary>
    /// The cases fit x = 12 * (row - col) and y = 6 * (row + col) - 12; row 2, column 3 gives -12
    /// and 18.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, -12)]
    [InlineData(1, 0, 12, -6)]
    [InlineData(0, 1, -12, -6)]
    [InlineData(2, 3, -12, 18)]
    public void GetItemPos_places_the_diamond(int row, int col, int x, int y)
    {
        Assert.Equal(new Vector3Int(x, y, 0), PathFindAndMove.getItemPos(row, col));
    }

    [Fact]
    public void Callback_arrives_on_a_later_frame_with_the_path_from_the_start()
    {
        Map();
        var m = Mover();
        Frame(0.5);
        var cb = new TestLuaFunction();
        m.MoveTo(2, 2, 1, 3, 3, 1, "1", cb);
        Assert.True(m.isOnFinding);
        FinishSearch();
        // The search is done, but the callback waits for a frame.
        Assert.Empty(cb.Calls);
        Frame(0.25);
        var call = Assert.Single(cb.Calls);
        Assert.True(cb.CalledOnMainThread);
        var path = Assert.IsType<List<PathFinding.Point>>(call[0]);
        Assert.Equal(new[] { (2, 2, 1), (3, 3, 1) }, path.ConvertAll(p => (p.x, p.y, p.z)));
        // Milliseconds since the request: the 0.25 s frame counts, the 0.5 s before MoveTo does
        // not.
        Assert.Equal(250f, (float)call[1], 3);
        Assert.Same(path, m.path);
        Assert.Equal(1, cb.Disposals);
        Assert.False(m.isOnFinding);
        Frame();
        Assert.Single(cb.Calls);
    }

    [Fact]
    public void Same_cell_calls_back_with_nil()
    {
        Map();
        var m = Mover();
        var cb = new TestLuaFunction();
        m.MoveTo(2, 2, 1, 2, 2, 1, "1", cb);
        FinishSearch();
        Frame();
        Assert.Null(Assert.Single(cb.Calls)[0]);
        Assert.Null(m.path);
    }

    [Fact]
    public void Second_request_in_flight_is_dropped_and_released()
    {
        Map();
        var m = Mover();
        Frame(1);
        var first = new TestLuaFunction();
        var second = new TestLuaFunction();
        m.MoveTo(1, 1, 1, 5, 5, 1, "1", first);
        Frame(0.1);
        m.MoveTo(1, 1, 1, 2, 1, 1, "1", second);
        Assert.Equal(1, second.Disposals);
        FinishSearch();
        Frame(0.2);
        Assert.Empty(second.Calls);
        var call = Assert.Single(first.Calls);
        Assert.Equal(5, ((List<PathFinding.Point>)call[0]).Count);
        // The time is 200 and not 300, because the dropped request still restarts the clock: only
        // the 0.2 s frame after it counts.
        Assert.Equal(200f, (float)call[1], 3);
        Assert.False(first.DisposedOffMainThread || second.DisposedOffMainThread);
    }

    [Fact]
    public void Without_a_callback_the_path_is_kept_and_the_flag_clears()
    {
        Map();
        var m = Mover();
        m.MoveTo(1, 1, 1, 3, 1, 1, "1");
        FinishSearch();
        // No frame has run since MoveTo, so without a callback the flag clears as the search ends.
        Assert.False(m.isOnFinding);
        Assert.Equal(new[] { 1, 2, 3 }, m.path.ConvertAll(p => p.x));
    }

    [Fact]
    public void Without_a_map_component_nothing_is_called_and_a_later_request_runs()
    {
        var m = Mover();
        var cb = new TestLuaFunction();
        m.MoveTo(1, 1, 1, 2, 1, 1, "1", cb);
        FinishSearch();
        Frame();
        Assert.Contains("出错了 没初始化", Lines());
        Assert.Empty(cb.Calls);
        Assert.Equal(1, cb.Disposals);
        Assert.False(cb.DisposedOffMainThread);
        Assert.False(m.isOnFinding);

        Map();
        var next = new TestLuaFunction();
        m.MoveTo(1, 1, 1, 2, 1, 1, "1", next);
        FinishSearch();
        Frame();
        Assert.Single(next.Calls);
    }

    [Fact]
    public void Filter_error_is_logged_and_keeps_the_earlier_path()
    {
        Map();
        var m = Mover();
        m.MoveTo(1, 1, 1, 2, 1, 1, "1");
        FinishSearch();
        var earlier = m.path;
        var cb = new TestLuaFunction();
        ClearLog();
        // The filter is split at '|' and each part parsed as a number, so "x" makes the search
        // fail before it can replace the path.
        m.MoveTo(1, 1, 1, 2, 1, 1, "1|x", cb);
        FinishSearch();
        Frame();
        Assert.Contains(Lines(), l => l.Contains("format", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(cb.Calls);
        Assert.Equal(1, cb.Disposals);
        Assert.False(cb.DisposedOffMainThread);
        Assert.False(m.isOnFinding);
        Assert.Same(earlier, m.path);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Invalid_or_failing_callback_is_released_and_the_next_request_accepted(bool throws)
    {
        Map();
        var m = Mover();
        // One flag picks the case: false gives an invalid callback that is not called, true a
        // valid one that throws when called.
        var cb = new TestLuaFunction { Valid = throws, Throws = throws };
        m.MoveTo(1, 1, 1, 2, 1, 1, "1", cb);
        FinishSearch();
        Frame();
        Frame();
        Assert.Equal(throws ? 1 : 0, cb.Calls.Count);
        Assert.Equal(1, cb.Disposals);
        Assert.False(m.isOnFinding);
        Assert.Single(Lines(), l => l.Contains(throws ? "callback failed" : "no longer valid"));

        var next = new TestLuaFunction();
        m.MoveTo(1, 1, 1, 2, 1, 1, "1", next);
        FinishSearch();
        Frame();
        Assert.Single(next.Calls);
    }

    [Fact]
    public void A_pending_callback_replaced_by_a_second_search_is_released()
    {
        Map();
        var m = Mover();
        var first = new TestLuaFunction();
        var second = new TestLuaFunction();
        m.MoveTo(1, 1, 1, 2, 1, 1, "1", first);
        // LastSearch moves on with the next MoveTo, so the first search is kept here to be waited
        // for as well.
        var firstSearch = m.LastSearch;
        // A script may clear the flag while its search runs; a second search then overlaps the first.
        m.isOnFinding = false;
        m.MoveTo(1, 1, 1, 3, 1, 1, "1", second);
        Assert.True(Bounded.Done(firstSearch, 30));
        FinishSearch();
        Frame();
        Frame();
        // Which search hands over last is not fixed, so the test asks for one call in total but
        // for a release of both callbacks.
        Assert.Equal(1, first.Calls.Count + second.Calls.Count);
        Assert.Equal((1, 1), (first.Disposals, second.Disposals));
        Assert.False(first.DisposedOffMainThread || second.DisposedOffMainThread);
        Assert.False(m.isOnFinding);
    }

    [Fact]
    public void Destroyed_while_searching_releases_the_callback_once_on_the_main_thread()
    {
        Map();
        var m = Mover();
        var cb = new TestLuaFunction();
        // Closed before MoveTo, or the search could pass the gate before the component is
        // destroyed.
        searchGate.Reset();
        // Filter 2 refuses the end, so the search logs and waits at the gate.
        m.MoveTo(1, 1, 1, 2, 1, 1, "2", cb);
        Assert.True(searchStarted.Wait(TimeSpan.FromSeconds(30)));
        EngineObject.Destroy(m.GameObject);
        Frame();
        // The search is still held at the gate, so its callback must not be released yet.
        Assert.Equal(0, cb.Disposals);
        searchGate.Set();
        FinishSearch();
        Frame();
        Frame();
        Assert.Empty(cb.Calls);
        Assert.Equal(1, cb.Disposals);
        Assert.False(cb.DisposedOffMainThread);
        Assert.Single(Lines(), l => l.Contains("destroyed during a search"));
    }

    [Fact]
    public void Destroyed_before_the_hand_over_releases_the_callback_once()
    {
        Map();
        var m = Mover();
        var cb = new TestLuaFunction();
        m.MoveTo(1, 1, 1, 2, 1, 1, "1", cb);
        FinishSearch();
        // Destroys the component in the gap between the end of the search and the frame that would
        // have called back.
        EngineObject.DestroyImmediate(m.GameObject);
        Frame();
        Assert.Empty(cb.Calls);
        Assert.Equal(1, cb.Disposals);
        Assert.False(cb.DisposedOffMainThread);
        Assert.Single(Lines(), l => l.Contains("destroyed during a search"));
    }
}
