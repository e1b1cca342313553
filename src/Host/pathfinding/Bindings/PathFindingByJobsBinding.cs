/*
 * Exposes PathFindingByJobs and its PathNode to Lua scripts. Sizes and step costs are static in C#
 * and so are bound as properties of the class, while Map belongs to an instance. The script names
 * Awake and Start lead to Created and StartUp, and Update does nothing. FindPath reads the stack
 * by hand because of its optional trailing arguments.
 */
using System.Collections.Generic;
using Tinderloft.Scripting;
using PathNode = Tinderloft.PathFindingByJobs.PathNode;

namespace Tinderloft;

/// PathFindingByJobs at global level and its node record as PathFindingByJobs.PathNode. Nodes travel
/// as copies: a field written on one changes that copy only.
[LuaBinding]
static class PathFindingByJobsBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<PathFindingByJobs>(null)
            .Property("Instance", () => PathFindingByJobs.Instance, v => PathFindingByJobs.Instance = v)
            .Property("width", () => PathFindingByJobs.width, v => PathFindingByJobs.width = v)
            .Property("height", () => PathFindingByJobs.height, v => PathFindingByJobs.height = v)
            .Property("MOVE_DIAGONAL_COST", () => PathFindingByJobs.MOVE_DIAGONAL_COST, v => PathFindingByJobs.MOVE_DIAGONAL_COST = v)
            .Property("MOVE_STARIGHT_COST", () => PathFindingByJobs.MOVE_STARIGHT_COST, v => PathFindingByJobs.MOVE_STARIGHT_COST = v)
            .Field("Map", j => j.Map, (j, v) => j.Map = v)
            .Method("Awake", j => j.Created())
            .Method("Start", j => j.StartUp())
            .Method("Update", j => { })
            .Method("InitMap", (PathFindingByJobs j, int width, int height) => j.InitMap(width, height))
            .Method("SetMap", (PathFindingByJobs j, int z, int x, int y, int value) => j.SetMap(z, x, y, value))
            .Method("mapValue", (PathFindingByJobs j, int z, int x, int y) => j.mapValue(z, x, y))
            .Method("CalcIndex", (PathFindingByJobs j, int z, int x, int y) => j.CalcIndex(z, x, y))
            .Method("findPath", FindPath);

        // Registered after the class, because the record goes into the PathFindingByJobs table.
        b.Struct<PathNode>("PathFindingByJobs", "PathNode")
            .Constructor(() => new PathNode())
            .Field("x", n => n.x, (n, v) => n.x = v)
            .Field("y", n => n.y, (n, v) => n.y = v)
            .Field("z", n => n.z, (n, v) => n.z = v)
            .Field("mapValue", n => n.mapValue, (n, v) => n.mapValue = v)
            .Field("fCost", n => n.fCost, (n, v) => n.fCost = v)
            .Field("gCost", n => n.gCost, (n, v) => n.gCost = v)
            .Field("index", n => n.index, (n, v) => n.index = v)
            .Field("cameFromIndex", n => n.cameFromIndex, (n, v) => n.cameFromIndex = v)
            .Method("Equals", (PathNode n, object obj) => n.Equals(obj));
    }

    // jobs:findPath(startX, startY, startZ, endX, endY, endZ, filter[, func]): points from the start, or nil.
    static int FindPath(LuaStack s)
    {
        // Position 1 is the object, 2 to 7 are the start and end coordinates, 8 is the filter and
        // 9 the callback.
        var j = s.CheckSelf<PathFindingByJobs>();
        // Coordinates are read as 32-bit integers here, where PathFindingBinding reads bytes.
        int sx = s.CheckInt32(2), sy = s.CheckInt32(3), sz = s.CheckInt32(4);
        int ex = s.CheckInt32(5), ey = s.CheckInt32(6), ez = s.CheckInt32(7);
        string filter = PathFindingBinding.OptString(s, 8);
        // The callback plays no part; the reference is released at once.
        using (var func = s.Count >= 9 ? s.CheckFunction(9) : null)
        {
            // The callback is disposed when the block ends, even if the search throws, so findPath
            // must not keep it for later use.
            var path = j.findPath(sx, sy, sz, ex, ey, ez, filter, func);
            if (path == null) s.PushNil(); else s.PushObject(path);
        }
        // Counts the single value pushed above, be it the path or nil.
        return 1;
    }
}
