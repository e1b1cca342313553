using System;
using System.Collections.Generic;
using QuikGraph;
using QuikGraph.Algorithms.Observers;
using QuikGraph.Algorithms.ShortestPath;

namespace Tinderloft.Bench.PathSearch;

/// The same map as a QuikGraph graph, searched with its A*: the 24 neighbours of findPath (eight
/// directions on the floor, each also one floor up or down), 10 for a straight step and 14 for a
/// diagonal one, the same octile heuristic, and no diagonal step past a wall corner. The graph is
/// built once; a search runs from the start until the target is taken from the queue.
public sealed class QuikGraphSearch
{
    readonly int size, floors;
    readonly bool[] open;
    readonly AdjacencyGraph<int, SEquatableEdge<int>> graph = new(false);

    public long Expansions;

    public QuikGraphSearch(int size, int floors, Func<int, int, int, bool> walkable)
    {
        this.size = size;
        this.floors = floors;
        open = new bool[size * size * floors];
        for (int z = 1; z <= floors; z++)
            for (int x = 1; x <= size; x++)
                for (int y = 1; y <= size; y++)
                    open[Index(x, y, z)] = walkable(x, y, z);
        for (int v = 0; v < open.Length; v++)
            if (open[v]) graph.AddVertex(v);
        for (int z = 1; z <= floors; z++)
            for (int x = 1; x <= size; x++)
                for (int y = 1; y <= size; y++)
                {
                    if (!IsOpen(x, y, z)) continue;
                    int from = Index(x, y, z);
                    for (int dz = -1; dz <= 1; dz++)
                        for (int dx = -1; dx <= 1; dx++)
                            for (int dy = -1; dy <= 1; dy++)
                            {
                                if (dx == 0 && dy == 0) continue;
                                int nx = x + dx, ny = y + dy, nz = z + dz;
                                if (!IsOpen(nx, ny, nz)) continue;
                                // A diagonal step needs both side cells open on the floor it lands on.
                                if (dx != 0 && dy != 0 && (!IsOpen(x, ny, nz) || !IsOpen(nx, y, nz))) continue;
                                graph.AddEdge(new SEquatableEdge<int>(from, Index(nx, ny, nz)));
                            }
                }
    }

    public int EdgeCount => graph.EdgeCount;

    int Index(int x, int y, int z) => ((z - 1) * size + (x - 1)) * size + (y - 1);

    bool IsOpen(int x, int y, int z) =>
        x >= 1 && x <= size && y >= 1 && y <= size && z >= 1 && z <= floors && open[Index(x, y, z)];

    int X(int v) => v / size % size + 1;
    int Y(int v) => v % size + 1;

    static int Octile(int dx, int dy)
    {
        dx = Math.Abs(dx);
        dy = Math.Abs(dy);
        return 14 * Math.Min(dx, dy) + 10 * Math.Abs(dx - dy);
    }

    /// The path's cost, or -1 when the target cannot be reached; the path itself is made as a
    /// search result would be.
    public int Find(int sx, int sy, int sz, int ex, int ey, int ez, out List<int> path)
    {
        path = null;
        int source = Index(sx, sy, sz), target = Index(ex, ey, ez);
        Expansions = 0;
        var astar = new AStarShortestPathAlgorithm<int, SEquatableEdge<int>>(
            graph,
            e => Octile(X(e.Source) - X(e.Target), Y(e.Source) - Y(e.Target)),
            v => Octile(X(v) - ex, Y(v) - ey));
        astar.ExamineVertex += v =>
        {
            Expansions++;
            if (v == target) astar.Abort();
        };
        var predecessors = new VertexPredecessorRecorderObserver<int, SEquatableEdge<int>>();
        using (predecessors.Attach(astar))
            astar.Compute(source);
        if (!astar.TryGetDistance(target, out double cost) || double.IsInfinity(cost)) return -1;
        if (!predecessors.TryGetPath(target, out var edges)) return -1;
        path = new List<int> { source };
        foreach (var e in edges) path.Add(e.Target);
        return (int)cost;
    }
}
