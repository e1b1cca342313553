/*
 * Compares the routes of PathFinding.findPath with ReferenceSearch.Layered, on small named maps
 * and on seeded random ones, then pins filter parsing, refusals and search effort. A model is
 * loaded into a new finder and searched through Find, and the same model goes to the reference.
 * Paths come back end first, so path[0].gCost is the total cost, and a request with no way gives
 * null. Steps cost 10 straight and 14 diagonal unless a test sets other values.
 */
using System;
using System.Collections.Generic;

namespace Tinderloft.Tests.Paths;

public sealed class PathFindingSearchTests : PathRuntimeFixture
{
    /// <summary>
    /// Build is a function, so the map is made when the test runs, and ToString gives the case its
    /// name. A Cost of -1 means no path.
    /// </summary>
    public sealed record Fixture(string Name, Func<GridModel> Build, string Filter, (int x, int y, int z) S, (int x, int y, int z) E, int Cost)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// In Rows the first string is y = 1; a dot is 1, # is 0, a digit is its own value and a space
    /// leaves the cell out. Set takes x, y, floor, value, unlike setMap.
    /// </summary>
    public static IEnumerable<object[]> Fixtures()
    {
        Fixture F(string n, Func<GridModel> b, string f, (int, int, int) s, (int, int, int) e, int c) => new(n, b, f, s, e, c);
        // Zeros at (2, 2) and (4, 1) block the diagonals past them, so the way is (1, 1), (2, 1),
        // (3, 1), (3, 2), (4, 2), (5, 2), (5, 1): seven straight steps, 70.
        yield return new object[] { F("corner rule holds for updates of open nodes",
            () => new GridModel(5, 3).Fill().Set(4, 1, 1, 0).Set(2, 2, 1, 0).Set(4, 3, 1, 0), "1", (1, 2, 1), (5, 1, 1), 70) };
        yield return new object[] { F("one straight step", () => new GridModel(3, 3).Fill(), "1", (2, 2, 1), (3, 2, 1), 10) };
        yield return new object[] { F("one diagonal and two straight", () => new GridModel(5, 5).Fill(), "1", (1, 1, 1), (4, 2, 1), 34) };
        yield return new object[] { F("diagonal blocked by a zero corner", () => new GridModel(3, 3).Fill().Set(2, 1, 1, 0), "1", (1, 1, 1), (2, 2, 1), 20) };
        yield return new object[] { F("diagonal blocked by an absent corner",
            () => new GridModel(3, 3).Rows(1, ". .", "...", "..."), "1", (1, 1, 1), (2, 2, 1), 20) };
        // A corner blocks when it is zero or missing; 5 is neither, so the diagonal stands.
        yield return new object[] { F("corner cells need not pass the filter",
            () => new GridModel(3, 3).Fill().Set(2, 1, 1, 5).Set(1, 2, 1, 5), "1", (1, 1, 1), (2, 2, 1), 14) };
        yield return new object[] { F("a floor change costs the plane step",
            () => new GridModel(3, 1).Set(1, 1, 1, 1).Set(2, 1, 2, 1), "1", (1, 1, 1), (2, 1, 2), 10) };
        yield return new object[] { F("no step straight up",
            () => new GridModel(3, 1).Set(1, 1, 1, 1).Set(1, 1, 2, 1), "1", (1, 1, 1), (1, 1, 2), -1) };
        yield return new object[] { F("floor 101 is never entered",
            () => new GridModel(3, 1).Set(1, 1, 100, 1).Set(2, 1, 101, 1), "1", (1, 1, 100), (2, 1, 101), -1) };
        yield return new object[] { F("the start value is not filtered", () => new GridModel(4, 1).Fill().Set(1, 1, 1, 7), "1", (1, 1, 1), (4, 1, 1), 30) };
        yield return new object[] { F("an enclosed end", () => new GridModel(5, 5).Rows(1, ".....", ".###.", ".#2#.", ".###.", "....."), "1|2", (1, 1, 1), (3, 3, 1), -1) };
        // The 2s are walls to this filter but not zero, so corners can be cut: 10 to (1, 2),
        // diagonals to (2, 3), (3, 2) and (4, 1), then 10 more, 10 + 42 + 10 = 62.
        yield return new object[] { F("values outside the filter are walls",
            () => new GridModel(5, 3).Rows(1, ".2...", ".2.2.", "...2."), "1", (1, 1, 1), (5, 1, 1), 62) };
        yield return new object[] { F("a route over another floor",
            () => new GridModel(5, 1).Rows(1, "..#..").Set(2, 1, 2, 1).Set(3, 1, 2, 1).Set(4, 1, 2, 1), "1", (1, 1, 1), (5, 1, 1), 40) };
        yield return new object[] { F("start and end the same cell", () => new GridModel(3, 3).Fill(), "1", (2, 2, 1), (2, 2, 1), -1) };
        // An end of value 100 is refused even when the filter names it, though the next case
        // crosses such a cell.
        yield return new object[] { F("end value 100", () => new GridModel(3, 3).Fill().Set(3, 3, 1, 100), "1|100", (1, 1, 1), (3, 3, 1), -1) };
        yield return new object[] { F("cells of value 100 between are walkable",
            () => new GridModel(3, 1).Rows(1, "...").Set(2, 1, 1, 100), "1|100", (1, 1, 1), (3, 1, 1), 20) };
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Fixture_matches_the_reference(Fixture fx)
    {
        var model = fx.Build();
        Assert.Equal(fx.Cost, ReferenceSearch.Layered(model, fx.Filter, fx.S, fx.E));
        var pf = model.LoadInto(NewFinder());
        var path = Find(pf, fx.Filter, fx.S, fx.E);
        if (fx.Cost < 0) Assert.Null(path);
        else Assert.Equal(fx.Cost, PathAssert.LegalLayered(model, fx.Filter, path, fx.S, fx.E));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    public void Random_maps_match_the_reference(int seed, int floors)
    {
        var rng = new Random(seed);
        string[] filters = { "1", "1|2", "1|2|3", "2|3" };
        for (int round = 0; round < 6; round++)
        {
            var model = GridModel.Random(rng, floors);
            var pf = model.LoadInto(NewFinder());
            var cells = new List<(int x, int y, int z)>(model.Cells.Keys);
            for (int q = 0; q < 25; q++)
            {
                // Both ends exist in the model, but they may be the same cell or hold a value that
                // is refused; a negative cost from the reference covers these cases too.
                var s = cells[rng.Next(cells.Count)];
                var e = cells[rng.Next(cells.Count)];
                var filter = filters[rng.Next(filters.Length)];
                int expected = ReferenceSearch.Layered(model, filter, s, e);
                var path = Find(pf, filter, s, e);
                if (expected < 0) Assert.Null(path);
                else Assert.Equal(expected, PathAssert.LegalLayered(model, filter, path, s, e));
            }
        }
    }

    /// <summary>
    /// With 25 and 10, one diagonal is estimated at 25 though two straight steps cost 20. With 5
    /// and 10, two cells along a line are estimated at 20 though two diagonals can cost 10. The
    /// path found may then be dearer than the best, so for those rows the reference serves as a
    /// lower bound.
    /// </summary>
    [Theory]
    [InlineData(21, 10, 10)]
    [InlineData(22, 12, 10)]
    [InlineData(23, 25, 10)]
    [InlineData(24, 5, 10)]
    public void Changed_step_costs_give_shortest_paths_for_those_costs(int seed, int diag, int straight)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 4; round++)
        {
            var model = GridModel.Random(rng, 2);
            var pf = model.LoadInto(NewFinder());
            pf.MOVE_DIAGONAL_COST = diag;
            pf.MOVE_STARIGHT_COST = straight;
            var cells = new List<(int x, int y, int z)>(model.Cells.Keys);
            for (int q = 0; q < 25; q++)
            {
                var s = cells[rng.Next(cells.Count)];
                var e = cells[rng.Next(cells.Count)];
                int expected = ReferenceSearch.Layered(model, "1|2|3", s, e, diag, straight);
                var path = Find(pf, "1|2|3", s, e);
                if (expected < 0) { Assert.Null(path); continue; }
                // Outside straight <= diagonal <= 2 straight the estimate can overrate, as it always could.
                if (diag < straight || diag > 2 * straight) Assert.True(path[0].gCost >= expected);
                else Assert.Equal(expected, path[0].gCost);
            }
        }
    }

    [Fact]
    public void Path_points_carry_costs_and_link_back_to_the_start()
    {
        var pf = NewFinder();
        pf.initMap(3, 3);
        var path = pf.findPath(2, 2, 1, 3, 2, 1, "1");
        Assert.Equal(2, path.Count);
        // The end has no distance left, so f = g = 10; the start has g = 0 and f = 10, which is
        // pure estimate.
        Assert.Equal((3, 2, 1, 10, 0, 10), (path[0].x, path[0].y, path[0].z, path[0].gCost, path[0].hCost, path[0].fCost));
        Assert.Same(path[1], path[0].cameFrom);
        Assert.Equal((2, 2, 1, 0, 10), (path[1].x, path[1].y, path[1].z, path[1].gCost, path[1].fCost));
    }

    /// <summary>
    /// An empty part, letters and a number beyond int all end in FormatException. The cells asked
    /// for don't exist, yet nothing is logged, so parsing comes before the checks on cells.
    /// </summary>
    [Theory]
    [InlineData("1|")]
    [InlineData("")]
    [InlineData("1|x")]
    [InlineData("99999999999")]
    public void Filter_that_does_not_parse_fails_before_any_other_check(string filter)
    {
        var pf = NewFinder();
        Assert.Throws<FormatException>(() => pf.findPath(9, 9, 9, 8, 8, 8, filter));
        Assert.Empty(Lines());
    }

    /// <summary>
    /// The end holds 2, so the third row finds nothing; -1 parses and matches no cell here.
    /// </summary>
    [Theory]
    [InlineData(" 1 | +2 ", true)]
    [InlineData("-1|1|2", true)]
    [InlineData("1", false)]
    public void Filter_parts_allow_spaces_and_signs(string filter, bool found)
    {
        var pf = NewFinder();
        pf.initMap(3, 1);
        pf.setMap(1, 3, 1, 2);
        Assert.Equal(found, pf.findPath(1, 1, 1, 3, 1, 1, filter) != null);
    }

    /// <summary>
    /// A null filter doesn't throw, and missing cells are reported ahead of it. A start or end of
    /// 100 gets the same line as one of 0, although the filter lists 100. In the last two rows the
    /// cells are good and the filter is what refuses them.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 9, 9, 1, null, "啥也没有直接返回")]
    [InlineData(9, 9, 1, 1, 1, 1, null, "啥也没有直接返回")]
    [InlineData(1, 1, 2, 1, 1, 1, "1", "起始点为0")]
    [InlineData(2, 1, 2, 1, 1, 1, "1|100", "起始点为0")]
    [InlineData(1, 1, 1, 3, 1, 2, "1", "终点点为0")]
    [InlineData(1, 1, 1, 2, 1, 2, "1|100", "终点点为0")]
    [InlineData(1, 1, 1, 3, 1, 1, null, "没有路径 1, 3, 1, 1")]
    [InlineData(1, 1, 1, 2, 1, 1, "2", "没有路径 1, 2, 1, 1")]
    public void Refused_requests_log_their_line_and_give_nil(int sx, int sy, int sz, int ex, int ey, int ez, string filter, string line)
    {
        var pf = NewFinder();
        pf.initMap(3, 1);
        pf.setMap(2, 1, 1, 0);
        pf.setMap(2, 2, 1, 100);
        pf.setMap(2, 3, 1, 0);
        pf.setMap(1, 1, 1, 1);
        // floor 2: (1,1) value 0, (2,1) value 100, (3,1) value 0
        ClearLog();
        Assert.Null(pf.findPath((byte)sx, (byte)sy, (byte)sz, (byte)ex, (byte)ey, (byte)ez, filter));
        Assert.Equal(new[] { line }, Lines());
    }

    /// <summary>
    /// Null without a log line tells this case apart from the refusals above.
    /// </summary>
    [Fact]
    public void Same_cell_gives_nil_without_a_log_line()
    {
        var pf = NewFinder();
        pf.initMap(3, 3);
        ClearLog();
        Assert.Null(pf.findPath(2, 2, 1, 2, 2, 1, "1"));
        Assert.Empty(Lines());
    }

    [Fact]
    public void Large_open_floor_finds_the_diagonal_with_few_expansions()
    {
        var pf = NewFinder();
        pf.initMap(254, 254);
        var path = pf.findPath(1, 1, 1, 254, 254, 1, "1");
        Assert.Equal(253 * 14, path[0].gCost);
        Assert.Equal(254, path.Count);
        // The floor has 254 * 254 = 64516 cells, so the limit of 2000 fails a search that spreads
        // out instead of heading for the end. LastExpansions is static, so it is read right after
        // the search.
        Assert.True(PathFinding.LastExpansions < 2000, $"{PathFinding.LastExpansions} expansions");
    }

    /// <summary>
    /// The casts wrap beyond 255, so callers must keep coordinates within a byte.
    /// </summary>
    static List<PathFinding.Point> Find(PathFinding pf, string filter, (int x, int y, int z) s, (int x, int y, int z) e) =>
        pf.findPath((byte)s.x, (byte)s.y, (byte)s.z, (byte)e.x, (byte)e.y, (byte)e.z, filter);
}
