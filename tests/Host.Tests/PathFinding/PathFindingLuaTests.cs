/*
 * Drives the path-finding classes from Lua and compares what the scripts return with results
 * worked out by hand. The constructor registers the bindings, makes a finder and publishes one
 * PathFindAndMove as the script global mover. A MoveTo search runs apart from the frame loop, so
 * its tests first wait for LastSearch and then step a frame to let the callback run. Two events
 * tie the search to the test: OnLogged sets searchStarted and then waits on searchGate, so a test
 * can act while a search is still unfinished.
 */
using System;
using System.Threading;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Paths;

/// The path classes as the scripts see them, through the real Lua VM and the host's bindings.
public sealed class PathFindingLuaTests : PathRuntimeFixture
{
    readonly LuaState lua = new();
    /// <summary>
    /// Starts open, so searches that log a missing path run straight through; a test that wants to
    /// hold one must reset it before calling MoveTo.
    /// </summary>
    readonly ManualResetEventSlim searchGate = new(true);
    readonly ManualResetEventSlim searchStarted = new(false);
    readonly PathFindAndMove mover;

    public PathFindingLuaTests()
    {
        lua.RegisterBindings(typeof(PathFinding).Assembly);
        NewFinder();
        mover = new GameObject("Role").AddComponent<PathFindAndMove>();
        lua.SetGlobal("mover", mover);
    }

    protected override void OnLogged(string text)
    {
        // Other log lines must pass without waiting, or unrelated logging would stall behind a
        // closed gate. The timeout ends the wait even if no test opens the gate.
        if (!text.StartsWith("没有路径", StringComparison.Ordinal)) return;
        searchStarted.Set();
        searchGate.Wait(TimeSpan.FromSeconds(30));
    }

    public override void Dispose()
    {
        // Opened first so that a search still held in OnLogged can go on before the fixture and
        // then the Lua state are torn down.
        searchGate.Set();
        base.Dispose();
        lua.Dispose();
    }

    void FinishSearch() => Assert.True(mover.LastSearch.Wait(TimeSpan.FromSeconds(30)));

    [Fact]
    public void Script_fills_the_map_and_reads_a_path_of_points()
    {
        // setMap takes layer, x, y, value, while findPath takes x, y, layer for both ends. The 0
        // at (3, 2) also forbids the diagonal from (3, 1) to (4, 2), so the path is three steps
        // right and one up: 4 × 10 = 40 over five points. findPath lists the end first, hence x 4
        // and cost 40 at index 0. Column 256 is read back as column 0, and a filter part that is
        // not a number raises an error.
        var r = lua.DoString(@"
            local pf = PathFinding.Instance
            pf:initMap(5, 5)
            pf:setMap(1, 3, 2, 0)
            pf:setMap(1, 256, 1, 5)
            local path = pf:findPath(1, 1, 1, 4, 2, 1, '1')
            local p = PathFinding.Point.New()
            local ok, err = pcall(function() return pf:findPath(1, 1, 1, 2, 1, 1, '1|x') end)
            return path.Count, path[0].x, path[0].gCost, path[0].cameFrom == path[1], path[path.Count - 1].gCost,
                pf:mapValue(1, 0, 1), p.x, p.cameFrom == nil, pf:findPath(1, 1, 1, 1, 1, 1, '1') == nil, ok,
                path[0]:Equals(path[0]), pf.width, pf.MOVE_DIAGONAL_COST");
        Assert.Equal(new object[] { 5.0, 4.0, 40.0, true, 0.0, 5.0, 0.0, true, true, false, true, 5.0, 14.0 }, r);
    }

    [Fact]
    public void Script_helpers_and_placement_are_reachable()
    {
        // From (0, 0) to (3, 2) the distance is two diagonals and one straight step, 2 × 14 + 10 =
        // 38. The 24 offsets fit eight plane directions on three layers, and offset 8 already has
        // z 1.
        var r = lua.DoString(@"
            local pf = PathFinding.Instance
            pf:initMap(3, 3)
            local a, b = PathFinding.Point.New(), PathFinding.Point.New()
            b.x = 3; b.y = 2
            local v = PathFindAndMove.getItemPos(2, 3)
            local inside = pf:isInMap(Vector3Int.New(2, 2, 1), { [1] = true })
            local offsets = pf.neighbourOffsetArray
            return pf:CalcDistanceCost(a, b), v.x, v.y, v.z, inside, offsets.Count, offsets[8].z, mover.speed, mover.isOnFinding");
        Assert.Equal(new object[] { 38.0, -12.0, 18.0, 0.0, true, 24.0, 1.0, 0.75, false }, r);
    }

    [Fact]
    public void MoveTo_calls_back_on_a_later_frame_and_drops_a_second_request()
    {
        Frame(1);
        // The second MoveTo arrives while the first is running, so its callback must neither run
        // nor stay referenced. The table held has weak keys, so token remains in it only as long
        // as something still holds that callback.
        lua.DoString(@"
            local pf = PathFinding.Instance
            pf:initMap(5, 5)
            results = { calls = 0 }
            mover:MoveTo(1, 1, 1, 3, 3, 1, '1', function(path, ms)
                results.calls = results.calls + 1
                results.count = path.Count
                results.first = path[0].x .. ',' .. path[0].y
                results.last = path[path.Count - 1].x .. ',' .. path[path.Count - 1].y
                results.ms = ms
            end)
            held = setmetatable({}, { __mode = 'k' })
            local token = {}
            held[token] = true
            mover:MoveTo(1, 1, 1, 2, 1, 1, '1', function() results.second = token end)
            results.busy = mover.isOnFinding");
        FinishSearch();
        // The search is finished here, yet the callback has not run, because it is handed over by
        // a frame and not by the search itself.
        Assert.Equal(0.0, lua.DoString("return results.calls")[0]);
        Frame(0.5);
        Frame();
        var r = lua.DoString("return results.calls, results.count, results.first, results.last, results.ms, results.second, results.busy, mover.isOnFinding");
        // The 500 ms equals the 0.5 s frame step, so the time follows the frame clock and not the
        // real length of the search. Unlike findPath, this path starts at the start point: (1,1),
        // (2,2), (3,3).
        Assert.Equal(new object[] { 1.0, 3.0, "1,1", "3,3", 500.0, null, true, false }, r);
        // The dropped request's callback was released at once.
        lua.Collect();
        lua.Collect();
        Assert.Equal(true, lua.DoString("return next(held) == nil")[0]);
    }

    [Fact]
    public void MoveTo_without_a_way_hands_over_nil()
    {
        // Zeros at x = 2 for y 1 to 3 cut the 3 by 3 map in two. The callback still runs, with nil
        // for the path and a number for the time.
        lua.DoString(@"
            PathFinding.Instance:initMap(3, 3)
            PathFinding.Instance:setMap(1, 2, 1, 0)
            PathFinding.Instance:setMap(1, 2, 2, 0)
            PathFinding.Instance:setMap(1, 2, 3, 0)
            mover:MoveTo(1, 1, 1, 3, 3, 1, '1', function(path, ms) got = { path == nil, type(ms) } end)");
        FinishSearch();
        Frame();
        Assert.Equal(new object[] { true, "number" }, lua.DoString("return got[1], got[2]"));
    }

    [Fact]
    public void Destroy_mid_search_releases_the_script_callback()
    {
        // Closed before the search starts, so it waits at its log line until the mover is gone.
        searchGate.Reset();
        lua.DoString(@"
            PathFinding.Instance:initMap(3, 3)
            held = setmetatable({}, { __mode = 'k' })
            local token = {}
            held[token] = true
            mover:MoveTo(1, 1, 1, 2, 1, 1, '2', function() called = token end)");
        // The filter refuses the end, so the search logs and waits at the gate.
        Assert.True(searchStarted.Wait(TimeSpan.FromSeconds(30)));
        // Proves that the destroy below really falls inside a search; without it the test could
        // pass on a search that had already ended.
        Assert.False(mover.LastSearch.IsCompleted);
        EngineObject.Destroy(mover.GameObject);
        Frame();
        searchGate.Set();
        FinishSearch();
        Frame();
        lua.Collect();
        lua.Collect();
        Assert.Equal(new object[] { true, null }, lua.DoString("return next(held) == nil, called"));
        Assert.Single(Lines(), l => l.Contains("destroyed during a search"));
    }

    [Fact]
    public void Job_search_and_its_node_are_reachable()
    {
        new GameObject("Jobs").AddComponent<PathFindingByJobs>();
        Frame();
        // With (2, 2) closed the path has four points, such as (1,1), (2,1), (3,2), (3,3). This
        // search may cut the closed corner, which the layered one may not, and it lists the start
        // first. Column 101 lies past the width of 100 and reads as 0.
        var r = lua.DoString(@"
            local j = PathFindingByJobs.Instance
            j:SetMap(1, 2, 2, 0)
            local path = j:findPath(1, 1, 1, 3, 3, 1, '1|2', function() end)
            local n = PathFindingByJobs.PathNode.New()
            return path.Count, path[0].x, path[path.Count - 1].y, PathFindingByJobs.width, j:CalcIndex(2, 1, 1),
                j:mapValue(1, 101, 1), n.cameFromIndex, j:findPath(1, 1, 1, 1, 1, 1, '1') == nil");
        Assert.Equal(new object[] { 4.0, 1.0, 3.0, 100.0, 10001.0, 0.0, 0.0, true }, r);
    }
}
