/*
 * An A* search over a layered grid that keeps its cells in nested dictionaries and finds
 * neighbours through a fixed table of offsets. A caller sets width and height, fills cells with
 * setMap and calls findPath. The search repeatedly takes the cheapest open node, closes it and
 * opens or improves its neighbours. Nodes link back through cameFrom, and CalculatePath follows
 * those links to build the result.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Point = Tinderloft.PathFinding.Point;

namespace Tinderloft.Bench.PathSearch;

/// The layered search written step by step as first described: a three-level table map, an unordered
/// open list sorted for every pick, text node keys, new points per candidate, and the corner rule
/// checked only when a node is first opened. The yardstick for findPath; not used by the host.
public sealed class LiteralPathFinding
{
    /// <summary>
    /// Keyed by floor, then x, then y. A missing key at any level means there is no cell.
    /// </summary>
    public readonly Dictionary<short, Dictionary<short, Dictionary<short, short>>> map = new();
    /// <summary>
    /// Must be set before a search: at the default of zero isInMap rejects every neighbour.
    /// </summary>
    public int width, height;
    public int MOVE_DIAGONAL_COST = 14, MOVE_STARIGHT_COST = 10;
    /// <summary>
    /// Nodes closed by the latest findPath, which resets it. The target is not counted, as the
    /// search returns before closing it.
    /// </summary>
    public long Expansions;

    static readonly (int dx, int dy, int dz)[] offsets = BuildOffsets();

    static (int, int, int)[] BuildOffsets()
    {
        var plane = new (int, int)[] { (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1), (0, 1) };
        var list = new List<(int, int, int)>();
        // Gives 24 offsets, eight for each floor change. There is no purely vertical one, so
        // changing floor also means moving one cell sideways.
        foreach (int dz in new[] { 0, 1, -1 })
            foreach (var (dx, dy) in plane) list.Add((dx, dy, dz));
        return list.ToArray();
    }

    public void setMap(byte z, byte x, byte y, byte value)
    {
        if (!map.TryGetValue(z, out var floor)) map[z] = floor = new Dictionary<short, Dictionary<short, short>>();
        if (!floor.TryGetValue(x, out var column)) floor[x] = column = new Dictionary<short, short>();
        column[y] = value;
    }

    bool TryCell(int z, int x, int y, out short value)
    {
        // The lookup below can stop before its last step, so the out value needs a default.
        // Coordinates wrap to a byte there: 256 is looked up as 0.
        value = 0;
        return map.TryGetValue((short)(byte)z, out var f) && f.TryGetValue((short)(byte)x, out var c) && c.TryGetValue((short)(byte)y, out value);
    }

    bool isInMap(int x, int y, int z, Dictionary<int, bool> filterDict)
    {
        if (!TryCell(z, x, y, out short v)) return false;
        if (v == 0 || !filterDict.ContainsKey(v)) return false;
        // Tests the unwrapped coordinates, so a neighbour that only matched through byte wrapping
        // is still rejected.
        return x >= 1 && x <= width && z >= 1 && z <= 100 && y >= 1 && y <= height;
    }

    int CalcDistanceCost(Point a, Point b)
    {
        int dx = Math.Abs(a.x - b.x), dy = Math.Abs(a.y - b.y);
        // As many diagonal steps as fit, then straight ones: 4 across and 1 down is 14 + 3 * 10 =
        // 44. The floor is ignored, so changing it adds no cost.
        return MOVE_DIAGONAL_COST * Math.Min(dx, dy) + MOVE_STARIGHT_COST * Math.Abs(dx - dy);
    }

    static string Key(Point p) => string.Format("{0}|{1}|{2}", p.x, p.y, p.z);

    static Point GetLowestFCostNode(List<Point> openList)
    {
        if (openList.Count == 0) throw new Exception("openList.count < 0");
        // List.Sort is not stable, so nodes of equal fCost may come out in any order.
        openList.Sort((a, b) => a.fCost > b.fCost ? 1 : a.fCost == b.fCost ? 0 : -1);
        return openList[0];
    }

    bool CheckVerticalAndHorizontalMove(Point a, Point father)
    {
        // Only diagonal steps are tested. From (1,1) to (2,2), both (1,2) and (2,1) must be
        // non-zero on the floor being entered; the filter does not apply to them.
        if (Math.Abs(a.x - father.x) != 1 || Math.Abs(a.y - father.y) != 1) return true;
        bool Open(int x, int y) => x >= 1 && x <= width && y >= 1 && y <= height && TryCell(a.z, x, y, out short v) && v != 0;
        return Open(father.x, a.y) && Open(a.x, father.y);
    }

    /// <summary>
    /// The list runs from the target back to the start, so its first entry holds the total cost.
    /// </summary>
    static List<Point> CalculatePath(Point end)
    {
        var list = new List<Point>();
        if (end.cameFrom == null) return list;
        for (var p = end; p != null; p = p.cameFrom) list.Add(p);
        return list;
    }

    /// <summary>
    /// Returns null when there is no route, when either end is missing or holds 0 or 100, when both
    /// ends are the same, or when the filter does not list the target's value. A null filter lists
    /// nothing and so gives null too.
    /// </summary>
    public List<Point> findPath(byte startX, byte startY, byte startZ, byte endX, byte endY, byte endZ, string filter)
    {
        Expansions = 0;
        var openList = new List<Point>();
        var closed = new HashSet<string>();
        var known = new Dictionary<string, Point>();
        var filterDict = new Dictionary<int, bool>();
        if (filter != null)
            foreach (var part in filter.Split('|')) filterDict[int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture)] = true;
        if (!TryCell(startZ, startX, startY, out short sv) || !TryCell(endZ, endX, endY, out short ev)) return null;
        if (sv == 0 || sv == 100 || ev == 0 || ev == 100) return null;
        var E = new Point { x = endX, y = endY, z = endZ };
        var S = new Point { x = startX, y = startY, z = startZ };
        S.fCost = CalcDistanceCost(S, E);
        if (S.Equals(E) || !filterDict.ContainsKey(ev)) return null;
        openList.Add(S);
        while (openList.Count > 0)
        {
            var C = GetLowestFCostNode(openList);
            if (C.Equals(E)) return CalculatePath(C);
            openList.Remove(C);
            // The start is never put in known; closing it first is what stops it being opened
            // again as a neighbour.
            closed.Add(Key(C));
            Expansions++;
            foreach (var (dx, dy, dz) in offsets)
            {
                int x = C.x + dx, y = C.y + dy, z = C.z + dz;
                if (!isInMap(x, y, z, filterDict)) continue;
                // The maximum gCost makes the first comparison succeed, so a new node has its
                // cameFrom set before the corner check reads it.
                var N = new Point { x = x, y = y, z = z, gCost = int.MaxValue };
                string key = Key(N);
                if (closed.Contains(key)) continue;
                bool isNew = !known.TryGetValue(key, out var old);
                // This is the same object the open list holds, so lowering its cost here takes
                // effect at the next sort.
                if (!isNew) N = old;
                int t = C.gCost + CalcDistanceCost(C, N);
                if (t < N.gCost)
                {
                    N.cameFrom = C;
                    N.gCost = t;
                    N.fCost = t + CalcDistanceCost(N, E);
                }
                // A new node that fails the check is not remembered, so it can still be opened
                // later from another neighbour.
                if (isNew && CheckVerticalAndHorizontalMove(N, N.cameFrom))
                {
                    known[key] = N;
                    openList.Add(N);
                }
            }
        }
        return null;
    }
}
