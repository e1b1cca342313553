/*
 * Compares three path searches on identical generated maps and reports time, expansions, cost and
 * allocations. Run starts a headless engine, because the engine's PathFinding is a component that
 * needs a GameObject, then checks one small corner map and goes through each combination of size,
 * floor count and map kind. RunCase writes the cells from Cell into both grid searches, builds the
 * graph from the same function, and searches from (1,1) on floor 1 to the opposite corner on the
 * top floor. The engine's search is the measured side in both reported ratios.
 */
using System;
using System.Diagnostics;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Bench.PathSearch;

/// findPath on open fields, mazes and unreachable targets, one and five floors, against the literal
/// step-by-step search and against QuikGraph's A* on the same graph. Ours and QuikGraph's are means
/// of repeated runs, the literal one a single run.
public sealed class PathBenchmark : IBenchmark
{
    public string Name => "path";
    public string Description => "findPath against the literal search and QuikGraph's A*: time, expansions, allocations";

    enum Kind { Open, Maze, Unreachable }

    public void Run(Report report)
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tl-bench-path-" + Guid.NewGuid().ToString("N"));
        Log.ToConsole = false;
        var rt = Headless.Start(folder, out _);
        try
        {
            CheckCornerFixture(report);
            foreach (int size in new[] { 100, 254 })
                foreach (int floors in new[] { 1, 5 })
                    foreach (var kind in new[] { Kind.Open, Kind.Maze, Kind.Unreachable })
                        RunCase(report, size, floors, kind);
        }
        finally
        {
            rt.Shutdown();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sizes and floors must fit a byte, since the searches take byte coordinates; the largest
    /// size, 254, leaves room for a neighbour at 255.
    /// </summary>
    static void RunCase(Report report, int size, int floors, Kind kind)
    {
        var pf = new GameObject("Map").AddComponent<PathFinding>();
        var literal = new LiteralPathFinding { width = size, height = size };
        pf.initMap(size, size);
        for (int z = 1; z <= floors; z++)
            for (int x = 1; x <= size; x++)
                for (int y = 1; y <= size; y++)
                {
                    byte v = Cell(kind, size, x, y);
                    literal.setMap((byte)z, (byte)x, (byte)y, v);
                    // Cells of value 1 on floor 1 are skipped, which relies on initMap having
                    // already filled that floor with them. The literal map starts empty and is
                    // given every cell.
                    if (z > 1 || v != 1) pf.setMap((byte)z, (byte)x, (byte)y, v);
                }
        byte n = (byte)size, top = (byte)floors;

        var ours = pf.findPath(1, 1, 1, n, n, top, "1");
        // LastExpansions is static and describes the latest search, so it is read straight after
        // the call.
        int ourExpansions = PathFinding.LastExpansions;
        double oursUs = Report.TimeMicroseconds(() => pf.findPath(1, 1, 1, n, n, top, "1"), 0.5, 2);
        // Averaged over 10 searches after one uncounted call, and it includes the returned path.
        double oursBytes = Report.AllocatedBytes(() => pf.findPath(1, 1, 1, n, n, top, "1"), 10);

        // One cold run supplies the time, the allocation, the path and the expansions. The counter
        // is read before the stopwatch is created, so that small object is counted as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        var theirs = literal.findPath(1, 1, 1, n, n, top, "1");
        double refUs = watch.Elapsed.TotalMilliseconds * 1000;
        double refBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // QuikGraph's A* over the same map, the graph built before the timing.
        var graph = new QuikGraphSearch(size, floors, (x, y, z) => Cell(kind, size, x, y) != 0);
        // An untimed search that supplies the cost and expansions. A cost of -1 means the target
        // was not reached and is printed as nil.
        int graphCost = graph.Find(1, 1, 1, n, n, top, out _);
        long graphExpansions = graph.Expansions;
        double graphUs = Report.TimeMicroseconds(() => graph.Find(1, 1, 1, n, n, top, out _), 0.5, 1);

        string name = $"{size}x{size} {floors} floor{(floors > 1 ? "s" : "")} {kind.ToString().ToLowerInvariant()}";
        report.Add(name, oursUs / 1000, refUs / 1000, "ms");
        report.Note($"cost ours {Cost(ours)}, literal {Cost(theirs)}; expansions ours {ourExpansions}, literal {literal.Expansions}; " +
                    $"allocated per search ours {oursBytes:0} B ({ResultBytes(ours)} B of it the result), literal {refBytes:0} B");
        report.Add(name + " vs QuikGraph A*", oursUs / 1000, graphUs / 1000, "ms");
        report.Note($"QuikGraph: cost {(graphCost < 0 ? "nil" : graphCost.ToString())}, expansions {graphExpansions}, {graph.EdgeCount} edges");
        // Removes this case's map at once, so maps do not pile up over the run.
        EngineObject.DestroyImmediate(pf.GameObject);
    }

    /// 1 walkable, 0 wall. The maze has walls on every fourth column with the gap alternating ends;
    /// the unreachable case rings the far corner with walls.
    static byte Cell(Kind kind, int size, int x, int y)
    {
        switch (kind)
        {
            case Kind.Maze:
                // Walls stand on columns divisible by 4, except the last one: at size 100 the
                // column x = 100 must stay open because the target lies on it.
                if (x % 4 != 0 || x == size) return 1;
                // Column 4 gives 4 / 4 = 1, odd, so its gap is at y = 1; column 8 gives 2, so its
                // gap is at y = size. A route has to cross the whole height between walls.
                bool gapAtTop = (x / 4) % 2 == 0;
                return (byte)((gapAtTop ? y == size : y == 1) ? 1 : 0);
            case Kind.Unreachable:
                // At size 100 the walls are (99,99), (99,100) and (100,99). The corner itself
                // stays walkable, so the search is not refused at the start and has to exhaust the
                // reachable cells. Each floor has the same ring, which closes the way in from
                // other floors too.
                return (byte)(x >= size - 1 && y >= size - 1 && (x != size || y != size) ? 0 : 1);
            default:
                return 1;
        }
    }

    /// <summary>
    /// The first entry is the target, so its gCost is the cost of the whole path. A null path
    /// prints as nil.
    /// </summary>
    static string Cost(System.Collections.Generic.List<PathFinding.Point> path) => path == null ? "nil" : path[0].gCost.ToString();

    /// Rough size of a returned path: the list's array and one point object per cell.
    static long ResultBytes(System.Collections.Generic.List<PathFinding.Point> path) =>
        path == null ? 0 : 32 + 24 + 8L * path.Capacity + 48L * path.Count;

    /// <summary>
    /// A 5 by 3 map where the searches can differ in how they treat wall corners; the costs are
    /// only reported, not asserted.
    /// </summary>
    static void CheckCornerFixture(Report report)
    {
        var pf = new GameObject("Corner").AddComponent<PathFinding>();
        var literal = new LiteralPathFinding { width = 5, height = 3 };
        pf.initMap(5, 3);
        for (byte x = 1; x <= 5; x++)
            for (byte y = 1; y <= 3; y++)
            {
                bool wall = (x, y) is (4, 1) or (2, 2) or (4, 3);
                literal.setMap(1, x, y, (byte)(wall ? 0 : 1));
                if (wall) pf.setMap(1, x, y, 0);
            }
        // With the corner rule applied to every step, the best route is seven straight steps, cost
        // 70. The literal search, starting from a gCost of zero, first opens (3,2) at 40, then
        // lowers it to 34 by a diagonal from (2,3) past the wall at (2,2), and arrives at 64.
        report.Note($"corner fixture (1,2)->(5,1): ours {Cost(pf.findPath(1, 2, 1, 5, 1, 1, "1"))}, literal {Cost(literal.findPath(1, 2, 1, 5, 1, 1, "1"))}");
        EngineObject.DestroyImmediate(pf.GameObject);
    }
}
