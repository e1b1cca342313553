/*
 * Exposes PathFinding, its Point and Vector3Int to Lua scripts. Most members are bound as typed
 * lambdas; findPath reads the stack itself, since its filter is optional and a missing path must
 * arrive as nil. PathFindAndMoveBinding also reads its arguments through Byte and OptString, and
 * PathFindingByJobsBinding uses OptString, so a change to either helper alters what those scripts
 * may pass.
 */
using System.Collections.Generic;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Point = Tinderloft.PathFinding.Point;

namespace Tinderloft;

/// PathFinding at global level, its Point as PathFinding.Point, and the integer triple the two use.
[LuaBinding]
static class PathFindingBinding
{
    static void Register(LuaBinder b)
    {
        // The fields have no setters, so a script that wants another triple constructs a new one.
        b.Struct<Vector3Int>(null)
            .Constructor((int x, int y, int z) => new Vector3Int(x, y, z))
            .Field("x", v => v.x)
            .Field("y", v => v.y)
            .Field("z", v => v.z);

        // The class first: Point goes into its table.
        b.Class<PathFinding>(null)
            .Property("Instance", () => PathFinding.Instance, v => PathFinding.Instance = v)
            .Field("map", p => p.map)
            .Field("width", p => p.width, (p, v) => p.width = v)
            .Field("height", p => p.height, (p, v) => p.height = v)
            .Field("neighbourOffsetArray", p => p.neighbourOffsetArray, (p, v) => p.neighbourOffsetArray = v)
            .Field("MOVE_DIAGONAL_COST", p => p.MOVE_DIAGONAL_COST, (p, v) => p.MOVE_DIAGONAL_COST = v)
            .Field("MOVE_STARIGHT_COST", p => p.MOVE_STARIGHT_COST, (p, v) => p.MOVE_STARIGHT_COST = v)
            .Method("initMap", (PathFinding p, int width, int height) => p.initMap(width, height))
            .Method("setMap", (PathFinding p, byte z, byte x, byte y, byte value) => p.setMap(z, x, y, value))
            .Method("mapValue", (PathFinding p, short z, short x, short y) => p.mapValue(z, x, y))
            .Method("isInMap", (PathFinding p, Vector3Int point, Dictionary<object, object> filterDict) => p.isInMap(point, Filter(filterDict)))
            .Method("findPath", FindPath)
            .Method("CalcDistanceCost", (PathFinding p, Point a, Point c) => p.CalcDistanceCost(a, c))
            .Method("CalcCost", (PathFinding p, Point start, Point end) => p.CalcCost(start, end))
            .Method("GetLowestFCostNode", (PathFinding p, List<Point> openList) => p.GetLowestFCostNode(openList))
            .Method("CalculatePath", (PathFinding p, Point endPoint) => p.CalculatePath(endPoint))
            .Method("lightOfSight", (PathFinding p, Point parent, Point neighbour) => p.lightOfSight(parent, neighbour))
            .Method("compCost", (PathFinding p, Point a, Point c) => p.compCost(a, c));

        // Unlike Vector3Int this is bound as a class with setters, because points refer to one
        // another through cameFrom.
        b.Class<Point>("PathFinding", "Point")
            .Constructor(() => new Point())
            .Field("x", p => p.x, (p, v) => p.x = v)
            .Field("y", p => p.y, (p, v) => p.y = v)
            .Field("z", p => p.z, (p, v) => p.z = v)
            .Field("gCost", p => p.gCost, (p, v) => p.gCost = v)
            .Field("hCost", p => p.hCost, (p, v) => p.hCost = v)
            .Field("fCost", p => p.fCost, (p, v) => p.fCost = v)
            .Field("cameFrom", p => p.cameFrom, (p, v) => p.cameFrom = v)
            .Method("Equals", (Point p, object obj) => p.Equals(obj));
    }

    // pf:findPath(startX, startY, startZ, endX, endY, endZ[, filter]): a list of points or nil.
    static int FindPath(LuaStack s)
    {
        var pf = s.CheckSelf<PathFinding>();
        var path = pf.findPath(Byte(s, 2), Byte(s, 3), Byte(s, 4), Byte(s, 5), Byte(s, 6), Byte(s, 7), OptString(s, 8));
        // One value is pushed on both branches, which the returned count of 1 relies on.
        if (path == null) s.PushNil(); else s.PushObject(path);
        return 1;
    }

    // Script tables arrive with number keys as doubles.
    static Dictionary<int, bool> Filter(Dictionary<object, object> table)
    {
        // A missing table stays null and is passed on as such, distinct from an empty filter.
        if (table == null) return null;
        // Keys are cut to whole numbers, other key types are skipped, and a value other than true
        // counts as false. A table with 3 = true, 4.7 = 1 and name = true gives 3 true and 4
        // false. When two keys cut to the same number, the one enumerated later wins.
        var filter = new Dictionary<int, bool>(table.Count);
        foreach (var (k, v) in table)
            if (k is double d) filter[(int)d] = v is bool b && b;
        return filter;
    }

    /// <summary>
    /// Takes the stack position, where 1 is the object of a method call, so the first coordinate is
    /// at 2.
    /// </summary>
    internal static byte Byte(LuaStack s, int i) => LuaConv<byte>.Check(s, i);

    /// <summary>
    /// A short argument list and an explicit nil both give null, so a script can pass nil as the
    /// filter and still supply a callback after it. The count is tested first, so positions past
    /// the end are not read.
    /// </summary>
    internal static string OptString(LuaStack s, int i) => s.Count < i || s.IsNil(i) ? null : s.CheckString(i);
}
