/*
 * Covers the map behind PathFinding: filling and resetting floors, writing cells, reading outside
 * the map, and the point helpers that scripts call. Snapshot gives a view that later writes leave
 * alone, and one test runs searches on a task while the main thread edits cells. Because mapValue
 * returns 0 for a zero cell and for a missing one, tests that need the difference read a snapshot
 * and compare with PathGrid.Absent. The floor comes first in setMap and mapValue, last in
 * findPath.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Paths;

public sealed class PathFindingMapTests : PathRuntimeFixture
{
    [Fact]
    public void New_component_is_the_instance_with_defaults()
    {
        var first = NewFinder("a");
        var pf = NewFinder("b");
        Assert.Same(pf, PathFinding.Instance);
        Assert.NotSame(first, PathFinding.Instance);
        Assert.Equal((0, 0, 14, 10), (pf.width, pf.height, pf.MOVE_DIAGONAL_COST, pf.MOVE_STARIGHT_COST));
        // Eight plane directions on each of three floors, 8 * 3 = 24; the cells straight above and
        // below are left out. The samples below take one offset from the same floor, one from
        // above and one from below.
        Assert.Equal(24, pf.neighbourOffsetArray.Count);
        Assert.Equal(new Vector3Int(1, 1, 0), pf.neighbourOffsetArray[0]);
        Assert.Equal(new Vector3Int(0, 1, 1), pf.neighbourOffsetArray[15]);
        Assert.Equal(new Vector3Int(-1, 0, -1), pf.neighbourOffsetArray[21]);
    }

    [Fact]
    public void InitMap_resets_floor_one_and_keeps_other_floors()
    {
        var pf = NewFinder();
        pf.setMap(1, 5, 5, 3);
        pf.setMap(2, 1, 1, 4);
        pf.initMap(3, 2);
        Assert.Contains("初始化地图", Lines());
        Assert.Equal(6, CountCells(pf, 1));
        Assert.Equal(0, pf.mapValue(1, 5, 5));
        pf.initMap(2, 2);
        Assert.Equal(4, CountCells(pf, 1));
        Assert.Equal(4, pf.mapValue(2, 1, 1));
    }

    /// <summary>
    /// Cell coordinates are bytes, so a longer side is cut to 255. For 300 by 2 the path from (1,
    /// 1) to (255, 2) is one diagonal and 253 straight steps, 14 + 2530 = 2544, and path[0], the
    /// end, carries that total.
    /// </summary>
    [Theory]
    [InlineData(255, 255)]
    [InlineData(300, 2)]
    [InlineData(1000, 1000)]
    public void InitMap_of_255_or_more_fills_at_most_255_a_side(int w, int h)
    {
        var pf = NewFinder();
        pf.initMap(w, h);
        Assert.Equal(1, pf.mapValue(1, 255, (short)Math.Min(h, 255)));
        Assert.Equal(0, pf.mapValue(1, 256, 1));
        var path = pf.findPath(1, 1, 1, 255, (byte)Math.Min(h, 255), 1, "1");
        foreach (var p in path) Assert.InRange(p.x, 1, 255);
        Assert.Equal(ReferenceSearch.StepCost(254, Math.Min(h, 255) - 1), path[0].gCost);
    }

    [Theory]
    [InlineData(1, 3, 4, 5, 5)]
    [InlineData(2, 3, 4, 0, 0)]
    public void SetMap_stores_and_overwrites(int z, int x, int y, int value, int read)
    {
        var pf = NewFinder();
        // Writing 9 first shows that the second call overwrites. With no initMap, the next cell, a
        // negative floor and a missing floor read as 0.
        pf.setMap((byte)z, (byte)x, (byte)y, 9);
        pf.setMap((byte)z, (byte)x, (byte)y, (byte)value);
        Assert.Equal(read, pf.mapValue((short)z, (short)x, (short)y));
        Assert.Equal(0, pf.mapValue((short)z, (short)(x + 1), (short)y));
        Assert.Equal(0, pf.mapValue(-1, 3, 4));
        Assert.Equal(0, pf.mapValue(3, 3, 4));
    }

    [Fact]
    public void A_view_keeps_its_picture_while_the_map_changes()
    {
        var pf = NewFinder();
        pf.initMap(4, 4);
        var view = pf.map.Snapshot();
        // With no write in between, two snapshots are the same object; after a write the next one
        // is new.
        Assert.Same(view, pf.map.Snapshot());
        pf.initMap(2, 2);
        pf.setMap(1, 2, 2, 0);
        pf.setMap(3, 1, 1, 7);
        Assert.Equal(1, view.Get(1, 2, 2));
        Assert.Equal(1, view.Get(1, 4, 4));
        Assert.Equal(PathGrid.Absent, view.Get(3, 1, 1));
        var now = pf.map.Snapshot();
        Assert.NotSame(view, now);
        Assert.Equal(0, now.Get(1, 2, 2));
        Assert.Equal(PathGrid.Absent, now.Get(1, 4, 4));
        Assert.Equal(7, now.Get(3, 1, 1));
    }

    /// <summary>
    /// Column 20 becomes a wall whose gap moves between y = 1 and y = 40. Each setMap is a separate
    /// change, so a search may start on a half-built wall; the checks on neighbouring points catch
    /// a path with a jump in it.
    /// </summary>
    [Fact]
    public void Searches_on_pool_tasks_run_while_the_main_thread_rewrites_the_map()
    {
        var pf = NewFinder();
        pf.initMap(40, 40);
        using var stop = new CancellationTokenSource();
        int found = 0;
        var searcher = Task.Run(() =>
        {
            for (int i = 0; i < 300 && !stop.IsCancellationRequested; i++)
            {
                var path = pf.findPath(1, 1, 1, 40, 40, 1, "1");
                // The end sits outside both walls, so every picture has a way.
                Assert.NotNull(path);
                for (int k = 1; k < path.Count; k++)
                {
                    Assert.InRange(Math.Abs(path[k].x - path[k - 1].x), 0, 1);
                    Assert.InRange(Math.Abs(path[k].y - path[k - 1].y), 0, 1);
                }
                found++;
            }
        });
        for (int round = 0; !searcher.IsCompleted && round < 100000; round++)
        {
            byte gap = (byte)(round % 2 == 0 ? 1 : 40);
            // The new gap opens before the old one closes.
            pf.setMap(1, 20, gap, 1);
            for (byte y = 1; y <= 40; y++) if (y != gap) pf.setMap(1, 20, y, 0);
            // Reopens the whole floor now and then, so that initMap too runs during searches.
            if (round % 50 == 0) pf.initMap(40, 40);
        }
        stop.Cancel();
        Assert.True(Bounded.Done(searcher, 60));
        Assert.True(found > 0);
    }

    [Fact]
    public void Point_equality_is_by_cell()
    {
        var a = new PathFinding.Point { x = 1, y = 2, z = 3, gCost = 5 };
        Assert.Equal((0, 0, 0, 0, 0, 0, (PathFinding.Point)null), Fields(new PathFinding.Point()));
        Assert.True(a.Equals(new PathFinding.Point { x = 1, y = 2, z = 3 }));
        Assert.False(a.Equals(new PathFinding.Point { x = 1, y = 2, z = 4 }));
        Assert.False(a.Equals(null));
        Assert.Throws<InvalidCastException>(() => a.Equals("1|2|3"));
    }

    [Fact]
    public void Script_helpers_follow_their_rules()
    {
        var pf = NewFinder();
        pf.initMap(5, 5);
        pf.setMap(1, 3, 3, 0);
        pf.setMap(2, 1, 1, 1);
        PathFinding.Point P(int x, int y, int z, int g = 0, int f = 0) => new() { x = x, y = y, z = z, gCost = g, fCost = f };

        // The floor is ignored here: 3 by 1 gives 14 + 2 * 10 = 34. CalcCost on the next line is
        // the plain distance with the floor counted, sqrt(4 + 1 + 4).
        Assert.Equal(34, pf.CalcDistanceCost(P(1, 1, 1), P(4, 2, 7)));
        Assert.Equal(MathF.Sqrt(9), pf.CalcCost(P(1, 1, 1), P(3, 2, 3)));

        var open = new List<PathFinding.Point> { P(1, 1, 1, f: 30), P(2, 1, 1, f: 10), P(3, 1, 1, f: 20) };
        // The call also sorts the caller's list by fCost, as the next line shows.
        Assert.Equal(2, pf.GetLowestFCostNode(open).x);
        Assert.Equal(new[] { 10, 20, 30 }, open.ConvertAll(p => p.fCost));
        var ex = Assert.Throws<Exception>(() => pf.GetLowestFCostNode(new List<PathFinding.Point>()));
        Assert.Equal("openList.count < 0", ex.Message);

        // A point with no cameFrom yields an empty path, not a path of one.
        Assert.Empty(pf.CalculatePath(P(1, 1, 1)));
        var end = P(3, 1, 1);
        end.cameFrom = P(2, 1, 1);
        end.cameFrom.cameFrom = P(1, 1, 1);
        Assert.Equal(new[] { 3, 2, 1 }, pf.CalculatePath(end).ConvertAll(p => p.x));

        ClearLog();
        Assert.True(pf.lightOfSight(P(1, 1, 1), P(5, 2, 1)));
        Assert.Equal(new[] { "-------------------" }, Lines());
        // The line to (5, 5) crosses the zero at (3, 3). The next pair fails although both cells
        // hold 1, because the floors differ.
        Assert.False(pf.lightOfSight(P(1, 1, 1), P(5, 5, 1)));
        Assert.False(pf.lightOfSight(P(1, 1, 1), P(1, 1, 2)));
        Assert.True(pf.lightOfSight(P(2, 2, 1), P(2, 2, 1)));
        Assert.False(pf.lightOfSight(P(3, 3, 1), P(3, 3, 1)));

        Assert.True(pf.CheckVerticalAndHorizontalMove(P(2, 2, 1), P(1, 1, 1)));
        // (3, 3) is a corner of this diagonal and holds 0. The straight move into (3, 3) passes,
        // so the target itself is not examined. From floor 2 the diagonal fails because the
        // corners there are missing.
        Assert.False(pf.CheckVerticalAndHorizontalMove(P(3, 4, 1), P(2, 3, 1)));
        Assert.True(pf.CheckVerticalAndHorizontalMove(P(3, 4, 1), P(3, 3, 1)));
        Assert.False(pf.CheckVerticalAndHorizontalMove(P(2, 2, 2), P(1, 1, 1)));

        var a = P(2, 1, 1, g: 10);
        a.cameFrom = P(1, 1, 1, g: 0);
        var b = P(4, 1, 1, g: 100, f: 77);
        // The parent (1, 1) sees b, so b links straight to it: 0 + 30 = 30, with fCost left at 77.
        // It can't see (5, 5), so c goes through a: 10 + 42 + 10 = 62.
        pf.compCost(a, b);
        Assert.Same(a.cameFrom, b.cameFrom);
        Assert.Equal((30, 77), (b.gCost, b.fCost));
        var c = P(5, 5, 1, g: 100);
        pf.compCost(a, c);
        Assert.Same(a, c.cameFrom);
        Assert.Equal(10 + 14 * 3 + 10, c.gCost);
    }

    [Fact]
    public void IsInMap_checks_cell_filter_and_bounds()
    {
        var pf = NewFinder();
        pf.initMap(3, 3);
        pf.setMap(1, 2, 2, 0);
        var filter = new Dictionary<int, bool> { [1] = true };
        Assert.True(pf.isInMap(new Vector3Int(1, 1, 1), filter));
        Assert.False(pf.isInMap(new Vector3Int(2, 2, 1), filter));
        Assert.False(pf.isInMap(new Vector3Int(1, 1, 1), new Dictionary<int, bool>()));
        // As a byte 257 would be 1, so it must be refused and not wrapped onto the open cell (1,
        // 1).
        Assert.False(pf.isInMap(new Vector3Int(257, 1, 1), filter));
        Assert.False(pf.isInMap(new Vector3Int(1, 1, 2), filter));
    }

    static (int, int, int, int, int, int, PathFinding.Point) Fields(PathFinding.Point p) => (p.x, p.y, p.z, p.gCost, p.hCost, p.fCost, p.cameFrom);

    /// <summary>
    /// Scans 0 to 255 on both axes, the full byte range, and counts cells that hold 0 as well,
    /// since they differ from Absent.
    /// </summary>
    static int CountCells(PathFinding pf, int z)
    {
        var view = pf.map.Snapshot();
        int n = 0;
        for (int x = 0; x < 256; x++)
            for (int y = 0; y < 256; y++)
                if (view.Get(z, x, y) != PathGrid.Absent) n++;
        return n;
    }
}
