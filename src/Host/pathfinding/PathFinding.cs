/*
 * Keeps a grid of cell values and answers path requests on it. initMap sets the size and fills
 * floor 1, setMap changes single cells, and findPath refuses requests that cannot succeed before
 * passing a snapshot of the map to a rented GridSearch. The size must be set first, since width
 * and height start at 0 and go into each search. The methods after findPath work on Point objects
 * or the live map, and findPath calls none of them.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft;

/// The walkability map of the layered block grid and the path search over it. The scripts fill the
/// map with initMap and setMap and ask for paths with findPath; PathFindAndMove runs findPath on a
/// pool task, which reads a consistent view of the map while the main thread goes on writing.
public partial class PathFinding : Component
{
    const int MaxFloor = 100;
    const int MaxSide = 255;

    /// The component most recently created.
    public static PathFinding Instance;

    /// Expansions of the calling thread's latest findPath, for measurements.
    [ThreadStatic] static int lastExpansions;
    /// <summary>
    /// Held per thread, so it must be read on the thread that ran findPath. A request refused
    /// before the search leaves 0.
    /// </summary>
    public static int LastExpansions => lastExpansions;

    public PathGrid map = new();
    public int width;
    public int height;

    public List<Vector3Int> neighbourOffsetArray = DefaultOffsets();

    /// <summary>
    /// The ratio 14 to 10 approximates √2 to 1 in whole numbers.
    /// </summary>
    public int MOVE_DIAGONAL_COST = 14;
    public int MOVE_STARIGHT_COST = 10;

    static List<Vector3Int> DefaultOffsets()
    {
        var plane = new (int dx, int dy)[] { (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1), (0, 1) };
        var list = new List<Vector3Int>(24);
        // The same floor comes first, then z + 1, then z − 1. There is no purely vertical offset:
        // a change of floor also moves in x or y.
        foreach (int dz in new[] { 0, 1, -1 })
            foreach (var (dx, dy) in plane) list.Add(new Vector3Int(dx, dy, dz));
        return list;
    }

    protected override void Awake()
    {
        Instance = this;
    }

    /// Fills floor 1 with value 1 over width × height cells, at most 255 a side (coordinates are bytes).
    public void initMap(int width, int height)
    {
        Log.Info("初始化地图");
        this.width = width;
        this.height = height;
        var floor = PathGrid.NewFloor();
        // Only the filled area is clamped: a width of 300 fills 255 columns while the field keeps
        // 300, which is why isInMap clamps again.
        int w = Math.Min(width, MaxSide), h = Math.Min(height, MaxSide);
        for (int x = 1; x <= w; x++)
            for (int y = 1; y <= h; y++)
                floor[PathGrid.CellIndex(x, y)] = 1;
        map.ReplaceFloor(1, floor);
    }

    public void setMap(byte z, byte x, byte y, byte value) => map.Set(z, x, y, value);

    public int mapValue(short z, short x, short y)
    {
        short v = map.Get(z, x, y);
        // An absent cell and a stored 0 look the same to callers; lightOfSight treats both as
        // blocked.
        return v == PathGrid.Absent ? 0 : v;
    }

    public bool isInMap(Vector3Int point, Dictionary<int, bool> filterDict)
    {
        // The byte casts wrap, so x = 257 reads the cell at 1; the range test on the uncast
        // coordinates below rejects such a point.
        short v = map.Get((byte)point.z, (byte)point.x, (byte)point.y);
        if (v == PathGrid.Absent || v == 0) return false;
        if (filterDict == null || !filterDict.ContainsKey(v)) return false;
        return point.x >= 1 && point.x <= Math.Min(width, MaxSide) && point.z >= 1 && point.z <= MaxFloor
            && point.y >= 1 && point.y <= Math.Min(height, MaxSide);
    }

    /// A path from the end cell back to the start cell, or null. Safe to call on any thread.
    public List<Point> findPath(byte startX, byte startY, byte startZ, byte endX, byte endY, byte endZ, string filter = null)
    {
        var search = GridSearch.Rent();
        try
        {
            PathFilter.Parse(filter, search.Walkable);
            lastExpansions = 0;
            // One snapshot serves both end checks and the search, so a setMap call in between
            // cannot make them disagree.
            var view = map.Snapshot();
            short startValue = view.Get(startZ, startX, startY);
            short endValue = view.Get(endZ, endX, endY);
            if (startValue == PathGrid.Absent || endValue == PathGrid.Absent)
            {
                Log.Info("啥也没有直接返回");
                return null;
            }
            if (startValue == 0 || startValue == 100)
            {
                Log.Info("起始点为0");
                return null;
            }
            if (endValue == 0 || endValue == 100)
            {
                Log.Info("终点点为0");
                return null;
            }
            if (startX == endX && startY == endY && startZ == endZ) return null;
            // A null filter leaves the table all false and ends here. Only the end value is tested
            // against the filter at this point, not the start value.
            if (!search.Walkable[endValue])
            {
                Log.Info("没有路径 " + string.Format("{0}, {1}, {2}, {3}", endZ, endX, endY, endValue));
                return null;
            }
            search.SetOffsets(neighbourOffsetArray);
            var path = search.Run(view, width, height, MOVE_DIAGONAL_COST, MOVE_STARIGHT_COST,
                startX, startY, startZ, endX, endY, endZ);
            lastExpansions = search.Expansions;
            return path;
        }
        finally
        {
            GridSearch.Return(search);
        }
    }

    public int CalcDistanceCost(Point A, Point B)
    {
        // Ignores floors. With dx = 5 and dy = 2 the cost is 14·2 + 10·3 = 58.
        int dx = Math.Abs(A.x - B.x), dy = Math.Abs(A.y - B.y);
        return MOVE_DIAGONAL_COST * Math.Min(dx, dy) + MOVE_STARIGHT_COST * Math.Abs(dx - dy);
    }

    public float CalcCost(Point start, Point end)
    {
        int dx = start.x - end.x, dy = start.y - end.y, dz = start.z - end.z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public Point GetLowestFCostNode(List<Point> openList)
    {
        if (openList.Count == 0) throw new Exception("openList.count < 0");
        // Reorders the caller's list in place; the sort is unstable, so nodes with equal fCost
        // come out in no fixed order.
        openList.Sort(static (a, b) => a.fCost > b.fCost ? 1 : a.fCost == b.fCost ? 0 : -1);
        return openList[0];
    }

    public List<Point> CalculatePath(Point endPoint)
    {
        var list = new List<Point>();
        // A point without a predecessor gives an empty list, not a list of one; otherwise the end
        // point comes first.
        if (endPoint.cameFrom == null) return list;
        for (var p = endPoint; p != null; p = p.cameFrom) list.Add(p);
        return list;
    }

    /// The corner rule for the step from fatherNode to a: a diagonal needs both side cells, on a's floor.
    internal bool CheckVerticalAndHorizontalMove(Point a, Point fatherNode)
    {
        // From (2, 2) to (3, 3), cells (2, 3) and (3, 2) must both be present and non-zero; other
        // steps pass untested.
        if (Math.Abs(a.x - fatherNode.x) != 1 || Math.Abs(a.y - fatherNode.y) != 1) return true;
        return IsCornerCell(a.z, fatherNode.x, a.y) && IsCornerCell(a.z, a.x, fatherNode.y);
    }

    bool IsCornerCell(int z, int x, int y)
    {
        if (x < 1 || x > width || y < 1 || y > height) return false;
        short v = map.Get(z, x, y);
        return v != PathGrid.Absent && v != 0;
    }

    public bool lightOfSight(Point parent, Point neighbour)
    {
        Log.Info("-------------------");
        short z = (short)parent.z;
        int x = (short)parent.x, y = (short)parent.y;
        if (neighbour.z != z) return false;
        int x1 = neighbour.x, y1 = neighbour.y;
        int dx = Math.Abs(x1 - x), dy = Math.Abs(y1 - y);
        int sx = x1 > x ? 1 : -1, sy = y1 > y ? 1 : -1;
        int err = dx - dy;
        while (true)
        {
            if (mapValue(z, (short)x, (short)y) == 0) return false;
            if (x == x1 && y == y1) return true;
            // Both tests use the same e2, so one pass can step in x and y together: (1, 1) to (3,
            // 2) visits (1, 1), (2, 1), (3, 2).
            int e2 = 2 * err;
            if (e2 > -dy) { err -= dy; x += sx; }
            if (e2 < dx) { err += dx; y += sy; }
        }
    }

    /// <summary>
    /// Tries to link B straight to A's predecessor, skipping A, and falls back to A when the line
    /// is blocked. B.gCost must start high, because only a strictly lower cost replaces it and a
    /// new Point holds 0.
    /// </summary>
    public void compCost(Point A, Point B)
    {
        var p = A.cameFrom ?? A;
        if (lightOfSight(p, B))
        {
            int t = p.gCost + CalcDistanceCost(p, B);
            if (t < B.gCost) { B.cameFrom = p; B.gCost = t; }
        }
        else
        {
            int t = A.gCost + CalcDistanceCost(A, B);
            if (t < B.gCost) { B.cameFrom = A; B.gCost = t; }
        }
    }
}
