/*
 * Tests PathFindingByJobs, a grid search over floors of 100 by 100 cells. StartedJobs supplies a
 * component that has been through one frame; a test then edits cells with SetMap, calls findPath,
 * and compares the path or the log. SetMap, mapValue and CalcIndex take the floor first, while
 * findPath takes it last. Expected costs come from fixed figures and from ReferenceSearch.Jobs.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Paths;

public sealed class PathFindingByJobsTests : PathRuntimeFixture
{
    /// <summary>
    /// The frame has to run before use: the filled floor and the start-up log are read after it.
    /// Those lines stay in the log, so a test that compares the lines of its own search calls
    /// ClearLog first.
    /// </summary>
    PathFindingByJobs StartedJobs()
    {
        var jobs = new GameObject("Jobs").AddComponent<PathFindingByJobs>();
        Frame();
        return jobs;
    }

    [Fact]
    public void Start_up_builds_a_100_floor_and_times_a_search()
    {
        var jobs = StartedJobs();
        Assert.Same(jobs, PathFindingByJobs.Instance);
        Assert.Equal((100, 100), (PathFindingByJobs.width, PathFindingByJobs.height));
        var lines = Lines();
        Assert.Equal(new[] { "初始化地图", "True", "True", "找到了" }, lines.GetRange(0, 4));
        Assert.StartsWith("time", lines[4]);
        Assert.True(float.TryParse(lines[4].Substring(4), out _));
        // Indexes are one-based, with x running fastest: (z - 1) * 10000 + (y - 1) * 100 + x. So
        // (100, 100) on floor 1 gives 9900 + 100 = 10000, and floor 2 begins at 10001.
        Assert.Equal((1, 10000, 10001), (jobs.CalcIndex(1, 1, 1), jobs.CalcIndex(1, 100, 100), jobs.CalcIndex(2, 1, 1)));
        Assert.Equal((1, 0, 0), (jobs.mapValue(1, 50, 50), jobs.mapValue(1, 101, 1), jobs.mapValue(2, 1, 1)));
    }

    [Fact]
    public void SetMap_outside_the_grid_leaves_other_cells_alone()
    {
        var jobs = StartedJobs();
        jobs.SetMap(2, 3, 4, 2);
        Assert.Equal(2, jobs.mapValue(2, 3, 4));
        // (101, 1) and (1, 2) share an index by the raw formula.
        jobs.SetMap(1, 101, 1, 0);
        // By the raw formula x = 0, y = 5 gives 400, the index of (100, 4), which is why that cell
        // is checked below.
        jobs.SetMap(1, 0, 5, 0);
        jobs.SetMap(0, 5, 5, 0);
        Assert.Equal((1, 1, 1), (jobs.mapValue(1, 1, 2), jobs.mapValue(1, 100, 4), jobs.mapValue(1, 5, 5)));
        Assert.Equal((0, 0), (jobs.mapValue(1, 101, 1), jobs.mapValue(1, 0, 5)));
        jobs.SetMap(1, 7, 7, 3);
        Assert.Equal(3, jobs.mapValue(1, 7, 7));
    }

    [Fact]
    public void Short_path_runs_start_to_end_with_its_log_lines()
    {
        var jobs = StartedJobs();
        ClearLog();
        var path = jobs.findPath(1, 1, 1, 3, 1, 1, "1|2");
        // The path runs from start to end, the reverse of PathFinding.findPath, and its nodes
        // carry coordinates but no costs or links.
        Assert.Equal(new[] { (1, 1, 1), (2, 1, 1), (3, 1, 1) }, path.ConvertAll(p => (p.x, p.y, p.z)));
        foreach (var p in path) Assert.Equal((0, 0, 0, null), (p.gCost, p.fCost, p.hCost, p.cameFrom));
        var lines = Lines();
        Assert.Equal(new[] { "(1, 1, 1, 1)", "(1, 1, 3, 1)", "找到了", "寻路" }, lines.GetRange(0, 4));
        Assert.StartsWith("time", lines[4]);
    }

    /// <summary>
    /// The outcome "nil" marks a request refused before the search, "empty" a search that ran and
    /// found no way. The last three numbers of a logged tuple are floor, x and y. In the last two
    /// rows the end lies outside the grid and 0 is in the filter, so the request gets as far as the
    /// search.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 1, 5, 5, 1, "1", new string[0], "nil")]
    [InlineData(1, 1, 1, 4, 1, 1, "1|2", new[] { "(3, 1, 1, 1)" }, "nil")]
    [InlineData(2, 1, 1, 1, 1, 1, "1", new[] { "(1, 1, 2, 1)", "(1, 1, 1, 1)", "没有路径" }, "nil")]
    [InlineData(2, 1, 1, 3, 3, 1, "1|2", new[] { "(1, 1, 2, 1)", "(1, 1, 3, 3)", "寻路" }, "empty")]
    [InlineData(2, 1, 1, 5, 5, 2, "1|2", new[] { "(1, 1, 2, 1)", "(1, 2, 5, 5)", "寻路" }, "empty")]
    [InlineData(2, 1, 1, 101, 1, 1, "0|1", new[] { "(1, 1, 2, 1)", "(1, 1, 101, 1)", "寻路" }, "empty")]
    [InlineData(2, 1, 1, 1, 2, 101, "0|1", new[] { "(1, 1, 2, 1)", "(1, 101, 1, 2)", "寻路" }, "empty")]
    public void Refusals_and_dead_ends(int sx, int sy, int sz, int ex, int ey, int ez, string filter, string[] lines, string outcome)
    {
        var jobs = StartedJobs();
        jobs.SetMap(1, 1, 1, 3);
        // (3, 3) walled in by zeros; floor 2 holds a walkable (5, 5).
        for (int x = 2; x <= 4; x++)
            for (int y = 2; y <= 4; y++)
                if (x != 3 || y != 3) jobs.SetMap(1, x, y, 0);
        jobs.SetMap(2, 5, 5, 1);
        ClearLog();
        var path = jobs.findPath(sx, sy, sz, ex, ey, ez, filter);
        var got = Lines();
        if (outcome == "nil") Assert.Null(path);
        else Assert.Empty(path);
        Assert.Equal(lines, got.GetRange(0, lines.Length));
        // A search that ran adds one more line, the timing, whose text varies; it is counted here
        // and not compared.
        Assert.Equal(outcome == "nil" ? lines.Length : lines.Length + 1, got.Count);
    }

    [Fact]
    public void Filter_part_that_is_not_a_number_fails()
    {
        var jobs = StartedJobs();
        Assert.Throws<FormatException>(() => jobs.findPath(1, 1, 1, 3, 1, 1, "1|x"));
    }

    /// <summary>
    /// A straight step costs 10 and a diagonal 14. Around the bar, (1, 3), (2, 2), (3, 1), (4, 2),
    /// (5, 3) is four diagonals, 56. This search may cut past a blocked corner, hence 14 in the
    /// diagonal case.
    /// </summary>
    public static IEnumerable<object[]> Fixtures()
    {
        yield return new object[] { "an open node is improved", new GridModel(4, 4).Rows(1, ".#..", ".#..", ".#..", "...."), (4, 4, 1), (1, 1, 1), 54 };
        yield return new object[] { "the way back round the wall", new GridModel(4, 4).Rows(1, ".#..", ".#..", ".#..", "...."), (1, 1, 1), (4, 4, 1), 54 };
        yield return new object[] { "straight line", new GridModel(5, 5).Fill(), (1, 1, 1), (5, 1, 1), 40 };
        yield return new object[] { "diagonal without a corner rule", new GridModel(2, 2).Rows(1, ".#", "#."), (1, 1, 1), (2, 2, 1), 14 };
        yield return new object[] { "around a bar", new GridModel(6, 6).Rows(1, "......", "..#...", "..#...", "..#...", "..#...", "......"), (1, 3, 1), (5, 3, 1), 56 };
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Fixture_matches_the_reference(string name, GridModel model, (int x, int y, int z) s, (int x, int y, int z) e, int cost)
    {
        Assert.NotNull(name);
        var jobs = model.LoadInto(StartedJobs());
        // The reference must agree with the fixed cost first, so a wrong fixture is told apart
        // from a wrong search.
        Assert.Equal(cost, ReferenceSearch.Jobs(model, "1", s, e));
        var path = jobs.findPath(s.x, s.y, s.z, e.x, e.y, e.z, "1");
        Assert.Equal(cost, PathAssert.LegalJobs(model, "1", path, s, e));
    }

    [Theory]
    [InlineData(11, 1)]
    [InlineData(12, 2)]
    [InlineData(13, 3)]
    [InlineData(14, 2)]
    public void Random_maps_match_the_reference(int seed, int floors)
    {
        var rng = new Random(seed);
        var jobs = StartedJobs();
        string[] filters = { "1", "1|2", "1|2|3", "0|1|2" };
        for (int round = 0; round < 6; round++)
        {
            var model = GridModel.Random(rng, floors);
            model.LoadInto(jobs);
            for (int q = 0; q < 25; q++)
            {
                // Next excludes its upper bound, so the start's x and the end's y run from 0 to
                // one past the edge, and requests off the grid are drawn as well.
                var s = (rng.Next(0, model.Width + 2), rng.Next(1, model.Height + 1), rng.Next(1, floors + 1));
                var e = (rng.Next(1, model.Width + 1), rng.Next(0, model.Height + 2), rng.Next(1, floors + 1));
                var filter = filters[rng.Next(filters.Length)];
                int expected = ReferenceSearch.Jobs(model, filter, s, e);
                var path = jobs.findPath(s.Item1, s.Item2, s.Item3, e.Item1, e.Item2, e.Item3, filter);
                // -1 stands for a refused request, -2 for a search that found no way.
                if (expected == -1) Assert.Null(path);
                else if (expected == -2) Assert.Empty(path);
                else Assert.Equal(expected, PathAssert.LegalJobs(model, filter, path, s, e));
            }
        }
    }

    [Fact]
    public void PathNode_equality_is_by_cell()
    {
        var a = new PathFindingByJobs.PathNode { x = 1, y = 2, z = 3, gCost = 4 };
        Assert.True(a.Equals(new PathFindingByJobs.PathNode { x = 1, y = 2, z = 3 }));
        Assert.False(a.Equals(new PathFindingByJobs.PathNode { x = 1, y = 2 }));
        Assert.ThrowsAny<Exception>(() => a.Equals(null));
        Assert.Throws<InvalidCastException>(() => a.Equals(new PathFinding.Point()));
    }

    [Fact]
    public void Destroyed_component_releases_its_map()
    {
        var jobs = StartedJobs();
        EngineObject.DestroyImmediate(jobs);
        Assert.Null(jobs.Map);
        // The C# reference outlives the component: after the destroy a read gives 0, and the write
        // below must pass without throwing.
        Assert.Equal(0, jobs.mapValue(1, 1, 1));
        jobs.SetMap(1, 1, 1, 1);
    }
}
