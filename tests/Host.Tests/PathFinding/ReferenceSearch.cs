using System;
using System.Collections.Generic;

namespace Tinderloft.Tests.Paths;

/// Plain Dijkstra over the model, written from the rules of the two searches, as the yardstick for
/// their costs. Returns -1 when there is no path (or the request is refused).
public static class ReferenceSearch
{
    public static readonly (int dx, int dy)[] Plane = { (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1), (0, 1) };

    public static int StepCost(int dx, int dy, int diag = 14, int straight = 10)
    {
        dx = Math.Abs(dx); dy = Math.Abs(dy);
        return diag * Math.Min(dx, dy) + straight * Math.Abs(dx - dy);
    }

    static bool InBounds(GridModel m, int x, int y, int z) =>
        x >= 1 && x <= Math.Min(m.Width, 255) && y >= 1 && y <= Math.Min(m.Height, 255) && z >= 1 && z <= 100;

    /// May the layered search step onto (x, y, z)?
    public static bool Enterable(GridModel m, HashSet<int> filter, int x, int y, int z) =>
        InBounds(m, x, y, z) && m.Has(x, y, z) && m.Value(x, y, z) != 0 && filter.Contains(m.Value(x, y, z));

    /// The corner rule of the layered search for a step from (cx, cy) to (nx, ny, nz).
    public static bool CornersOpen(GridModel m, int cx, int cy, int nx, int ny, int nz)
    {
        if (Math.Abs(nx - cx) != 1 || Math.Abs(ny - cy) != 1) return true;
        bool Open(int x, int y) => InBounds(m, x, y, nz) && m.Value(x, y, nz) != 0;
        return Open(cx, ny) && Open(nx, cy);
    }

    /// Cost of the shortest path of PathFinding.findPath, or -1 for nil.
    public static int Layered(GridModel m, string filter, (int x, int y, int z) s, (int x, int y, int z) e, int diag = 14, int straight = 10)
    {
        var f = GridModel.Filter(filter);
        if (!m.Has(s.x, s.y, s.z) || !m.Has(e.x, e.y, e.z)) return -1;
        int sv = m.Value(s.x, s.y, s.z), ev = m.Value(e.x, e.y, e.z);
        if (sv == 0 || sv == 100 || ev == 0 || ev == 100 || s == e || !f.Contains(ev)) return -1;
        return Dijkstra(s, e, c =>
        {
            var list = new List<((int, int, int), int)>();
            foreach (int dz in new[] { 0, 1, -1 })
                foreach (var (dx, dy) in Plane)
                {
                    int nx = c.x + dx, ny = c.y + dy, nz = c.z + dz;
                    if (!Enterable(m, f, nx, ny, nz) || !CornersOpen(m, c.x, c.y, nx, ny, nz)) continue;
                    list.Add(((nx, ny, nz), StepCost(dx, dy, diag, straight)));
                }
            return list;
        });
    }

    /// Cost of the shortest path of PathFindingByJobs.findPath: -1 for nil, -2 for the empty list.
    public static int Jobs(GridModel m, string filter, (int x, int y, int z) s, (int x, int y, int z) e)
    {
        var f = GridModel.Filter(filter);
        if (s == e) return -1;
        bool inGrid((int x, int y, int z) p) => p.x >= 1 && p.x <= m.Width && p.y >= 1 && p.y <= m.Height && p.z >= 1 && p.z <= 100;
        int value((int x, int y, int z) p) => inGrid(p) ? m.Value(p.x, p.y, p.z) : 0;
        if (!f.Contains(value(s))) return -1;
        if (inGrid(e) && !f.Contains(value(e))) return -1;
        int cost = Dijkstra(s, e, c =>
        {
            var list = new List<((int, int, int), int)>();
            foreach (var (dx, dy) in Plane)
            {
                var n = (x: c.x + dx, y: c.y + dy, z: c.z);
                if (!inGrid(n) || value(n) == 0 || !f.Contains(value(n))) continue;
                list.Add((n, StepCost(dx, dy)));
            }
            return list;
        });
        return cost < 0 ? -2 : cost;
    }

    static int Dijkstra((int x, int y, int z) s, (int x, int y, int z) e,
        Func<(int x, int y, int z), List<((int, int, int), int)>> next)
    {
        var dist = new Dictionary<(int, int, int), int> { [s] = 0 };
        var queue = new PriorityQueue<(int x, int y, int z), int>();
        queue.Enqueue(s, 0);
        while (queue.TryDequeue(out var c, out int d))
        {
            if (d > dist[c]) continue;
            if (c == e) return d;
            foreach (var (n, w) in next(c))
            {
                int nd = d + w;
                if (dist.TryGetValue(n, out int old) && old <= nd) continue;
                dist[n] = nd;
                queue.Enqueue(n, nd);
            }
        }
        return -1;
    }
}
