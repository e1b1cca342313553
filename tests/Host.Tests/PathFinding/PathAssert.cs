using System;
using System.Collections.Generic;

namespace Tinderloft.Tests.Paths;

public static class PathAssert
{
    /// A layered-search path (end cell first): linked through cameFrom, each step one of the 24
    /// neighbour offsets, every cell but the start walkable, every diagonal with both corner cells,
    /// and a gCost on every point that adds up the steps. Returns the path's cost.
    public static int LegalLayered(GridModel m, string filter, List<PathFinding.Point> path, (int x, int y, int z) s, (int x, int y, int z) e)
    {
        var f = GridModel.Filter(filter);
        Assert.True(path.Count >= 2);
        Assert.Equal(e, (path[0].x, path[0].y, path[0].z));
        Assert.Equal(s, (path[^1].x, path[^1].y, path[^1].z));
        Assert.Null(path[^1].cameFrom);
        Assert.Equal(0, path[^1].gCost);
        int cost = 0;
        for (int i = path.Count - 2; i >= 0; i--)
        {
            var a = path[i + 1];
            var b = path[i];
            Assert.Same(a, b.cameFrom);
            int dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && Math.Abs(dz) <= 1 && (dx != 0 || dy != 0), $"step {a} -> {b}");
            Assert.True(ReferenceSearch.Enterable(m, f, b.x, b.y, b.z), $"cell {b} not walkable");
            Assert.True(ReferenceSearch.CornersOpen(m, a.x, a.y, b.x, b.y, b.z), $"diagonal {a} -> {b} cuts a corner");
            cost += ReferenceSearch.StepCost(dx, dy);
            Assert.Equal(cost, b.gCost);
        }
        return cost;
    }

    /// A job-search path (start cell first): one floor, 8 neighbours, every cell but the start walkable.
    public static int LegalJobs(GridModel m, string filter, List<PathFinding.Point> path, (int x, int y, int z) s, (int x, int y, int z) e)
    {
        var f = GridModel.Filter(filter);
        Assert.True(path.Count >= 2);
        Assert.Equal(s, (path[0].x, path[0].y, path[0].z));
        Assert.Equal(e, (path[^1].x, path[^1].y, path[^1].z));
        int cost = 0;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            int dx = b.x - a.x, dy = b.y - a.y;
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && (dx != 0 || dy != 0) && a.z == b.z, $"step {a} -> {b}");
            Assert.True(m.Value(b.x, b.y, b.z) != 0 && f.Contains(m.Value(b.x, b.y, b.z)), $"cell {b} not walkable");
            Assert.Equal((0, 0, 0, null), (b.gCost, b.hCost, b.fCost, b.cameFrom));
            cost += ReferenceSearch.StepCost(dx, dy);
        }
        return cost;
    }
}
