using System;
using System.Collections.Generic;
using System.Diagnostics;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// A second, single-floor search over a flat table of cell nodes, run as a job while findPath waits.
/// It keeps its own map; the result runs from the start cell to the end cell.
public partial class PathFindingByJobs : Component
{
    public static PathFindingByJobs Instance;

    public static int width;
    public static int height;
    public static int MOVE_DIAGONAL_COST = 14;
    public static int MOVE_STARIGHT_COST = 10;

    static readonly Vector3Int[] neighbourOffsetArray =
    {
        new(-1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, -1, 0),
        new(-1, -1, 0), new(-1, 1, 0), new(1, -1, 0), new(1, 1, 0),
    };

    /// Cell index to node; empty until the start-up builds the 100 × 100 floor.
    public Dictionary<int, PathNode> Map = new(1);

    protected override void Awake() => Created();

    protected override void Start() => StartUp();

    /// The creation step; the scripts may call it too.
    internal void Created()
    {
        Instance = this;
    }

    /// The start-up: a 100 × 100 floor and one timed search across it; the scripts may call it too.
    internal void StartUp()
    {
        InitMap(100, 100);
        var watch = Stopwatch.StartNew();
        var set = new Dictionary<int, bool>(2);
        foreach (var part in "1|2".Split('|'))
        {
            set[PathFilter.ParsePart(part)] = true;
            Log.Info(set.ContainsKey(1));
        }
        var job = new PathFindingJob
        {
            startPosition = new Vector3Int(1, 1, 1),
            endPosition = new Vector3Int(99, 99, 1),
            filterDict = set,
            List = new List<PathNode>(),
        };
        job.Run();
        Log.Info("time" + ((float)watch.Elapsed.TotalMilliseconds).ToString());
    }

    protected override void OnDestroy()
    {
        Map = null;
    }

    /// x + width·((z − 1)·height + y − 1): unique for cells inside the grid only.
    public int CalcIndex(int z, int x, int y) => x + width * ((z - 1) * height + y - 1);

    /// Inside the searchable grid: 1..width, 1..height, floors 1..100.
    internal static bool IsInGrid(int x, int y, int z) =>
        x >= 1 && x <= width && y >= 1 && y <= height && z >= 1 && z <= 100;

    internal static int IndexOf(int x, int y, int z) => x + width * ((z - 1) * height + y - 1);

    public void InitMap(int width, int height)
    {
        Log.Info("初始化地图");
        PathFindingByJobs.width = width;
        PathFindingByJobs.height = height;
        var map = new Dictionary<int, PathNode>(1);
        for (int x = 1; x <= width; x++)
            for (int y = 1; y <= height; y++)
            {
                int index = IndexOf(x, y, 1);
                map[index] = new PathNode { x = x, y = y, z = 1, mapValue = 1, index = index };
            }
        Map = map;
    }

    /// Cells outside the grid have no index of their own and are not stored.
    public void SetMap(int z, int x, int y, int value)
    {
        var map = Map;
        if (map == null || !IsInGrid(x, y, z)) return;
        int index = IndexOf(x, y, z);
        if (map.TryGetValue(index, out var node))
        {
            node.mapValue = value;
            map[index] = node;
        }
        else
        {
            map[index] = new PathNode { x = x, y = y, z = z, mapValue = value };
        }
    }

    public int mapValue(int z, int x, int y)
    {
        var map = Map;
        if (map == null || !IsInGrid(x, y, z)) return 0;
        return map.TryGetValue(IndexOf(x, y, z), out var node) ? node.mapValue : 0;
    }

    /// The path from start to end as points without costs; nil when refused, empty when there is no way.
    public List<PathFinding.Point> findPath(int startX, int startY, int startZ, int endX, int endY, int endZ, string filter, LuaFunction func = null)
    {
        if (startX == endX && startY == endY && startZ == endZ) return null;
        var set = new Dictionary<int, bool>(2);
        if (filter != null)
            foreach (var part in filter.Split('|')) set[PathFilter.ParsePart(part)] = true;

        int v = mapValue(startZ, startX, startY);
        Log.Info($"({v}, {startZ}, {startX}, {startY})");
        if (!set.ContainsKey(v)) return null;
        Log.Info($"({v}, {endZ}, {endX}, {endY})");
        var watch = Stopwatch.StartNew();
        List<PathFinding.Point> points;
        if (!IsInGrid(endX, endY, endZ))
        {
            // No cell of the grid stands there, so there is no way to it.
            points = new List<PathFinding.Point>();
        }
        else
        {
            if (!set.ContainsKey(mapValue(endZ, endX, endY)))
            {
                Log.Info("没有路径");
                return null;
            }
            var job = new PathFindingJob
            {
                startPosition = new Vector3Int(startX, startY, startZ),
                endPosition = new Vector3Int(endX, endY, endZ),
                filterDict = set,
                List = new List<PathNode>(),
            };
            job.Run();
            points = new List<PathFinding.Point>(job.List.Count);
            foreach (var node in job.List) points.Add(new PathFinding.Point { x = node.x, y = node.y, z = node.z });
            points.Reverse();
        }
        Log.Info("寻路");
        Log.Info("time" + ((float)watch.Elapsed.TotalMilliseconds).ToString());
        return points;
    }

    /// The search, run on a job worker. It reads the map of Instance and writes only its own
    /// structures and List (end cell first).
    public struct PathFindingJob : IJob
    {
        const int OutsideStart = int.MinValue;
        const int NoEnd = int.MinValue + 1;

        public Vector3Int startPosition;
        public Vector3Int endPosition;
        public Dictionary<int, bool> filterDict;
        public List<PathNode> List;

        public void Execute()
        {
            var map = Instance?.Map ?? new Dictionary<int, PathNode>();
            var open = new List<PathNode>();
            var openPosition = new Dictionary<int, int>();
            var closed = new Dictionary<int, bool>(100);
            var openTable = new Dictionary<int, PathNode>(100);
            var s = startPosition;
            var e = endPosition;
            int startIndex = IsInGrid(s.x, s.y, s.z) ? IndexOf(s.x, s.y, s.z) : OutsideStart;
            int endIndex = IsInGrid(e.x, e.y, e.z) ? IndexOf(e.x, e.y, e.z) : NoEnd;

            var start = new PathNode { x = s.x, y = s.y, z = s.z, index = startIndex, cameFromIndex = -1 };
            open.Add(start);
            openPosition[startIndex] = 0;
            openTable[startIndex] = start;

            while (open.Count > 0)
            {
                int at = GetLowestFCostNodeIndex(open);
                var c = open[at];
                if (c.index == endIndex)
                {
                    CalculatePath(c, openTable, List);
                    Log.Info("找到了");
                    return;
                }
                // Swap-back removal: the last node takes the removed one's place.
                int last = open.Count - 1;
                if (at != last)
                {
                    open[at] = open[last];
                    openPosition[open[at].index] = at;
                }
                open.RemoveAt(last);
                openPosition.Remove(c.index);
                closed[c.index] = true;

                foreach (var d in neighbourOffsetArray)
                {
                    int nx = c.x + d.x, ny = c.y + d.y, nz = c.z + d.z;
                    if (!IsInGrid(nx, ny, nz)) continue;
                    int k = IndexOf(nx, ny, nz);
                    if (closed.ContainsKey(k)) continue;
                    map.TryGetValue(k, out var cell);
                    if (cell.mapValue == 0 || !filterDict.ContainsKey(cell.mapValue)) continue;
                    int t = c.gCost + CalcDistanceCost(c.x, c.y, nx, ny);
                    int f = t + CalcDistanceCost(nx, ny, e.x, e.y);
                    if (openTable.TryGetValue(k, out var known))
                    {
                        // A shorter way to an open node replaces the old one in place.
                        if (t >= known.gCost) continue;
                        known.gCost = t;
                        known.fCost = f;
                        known.cameFromIndex = c.index;
                        openTable[k] = known;
                        open[openPosition[k]] = known;
                        continue;
                    }
                    var n = new PathNode { x = nx, y = ny, z = nz, gCost = t, fCost = f, index = k, cameFromIndex = c.index };
                    openTable[k] = n;
                    openPosition[k] = open.Count;
                    open.Add(n);
                }
            }
        }

        /// Position of the lowest fCost; ties go to the earliest node of the list.
        static int GetLowestFCostNodeIndex(List<PathNode> openList)
        {
            if (openList.Count == 0) throw new InvalidOperationException("openList.count < 0");
            int best = 0;
            for (int i = 1; i < openList.Count; i++)
                if (openList[i].fCost < openList[best].fCost) best = i;
            return best;
        }

        static void CalculatePath(PathNode pathNode, Dictionary<int, PathNode> openTable, List<PathNode> path)
        {
            if (pathNode.cameFromIndex == -1) return;
            path.Add(pathNode);
            var node = pathNode;
            while (node.cameFromIndex != -1)
            {
                node = openTable[node.cameFromIndex];
                path.Add(node);
            }
        }

        static int CalcDistanceCost(int ax, int ay, int bx, int by)
        {
            int dx = Math.Abs(ax - bx), dy = Math.Abs(ay - by);
            return MOVE_DIAGONAL_COST * Math.Min(dx, dy) + MOVE_STARIGHT_COST * Math.Abs(dx - dy);
        }
    }
}
