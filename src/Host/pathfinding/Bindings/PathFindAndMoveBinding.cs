/*
 * Exposes PathFindAndMove to Lua scripts. Register binds the fields for reading and writing and
 * getItemPos as a function without a mover, while MoveTo reads the Lua stack by hand because its
 * last argument may be missing.
 */
using System.Collections.Generic;
using Tinderloft.Scripting;

namespace Tinderloft;

[LuaBinding]
static class PathFindAndMoveBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<PathFindAndMove>(null)
            .Field("isOnFinding", m => m.isOnFinding, (m, v) => m.isOnFinding = v)
            .Field("path", m => m.path, (m, v) => m.path = v)
            .Field("startTime", m => m.startTime, (m, v) => m.startTime = v)
            .Field("useTime", m => m.useTime, (m, v) => m.useTime = v)
            .Field("pathList", m => m.pathList, (m, v) => m.pathList = v)
            .Field("speed", m => m.speed, (m, v) => m.speed = v)
            .Field("currentPathIndex", m => m.currentPathIndex, (m, v) => m.currentPathIndex = v)
            .Method("MoveTo", MoveTo)
            .Function("getItemPos", (int row, int col) => PathFindAndMove.getItemPos(row, col));
    }

    // mover:MoveTo(startX, startY, startZ, endX, endY, endZ, filter[, func]); the result comes through func.
    static int MoveTo(LuaStack s)
    {
        // Position 1 holds the mover itself, so the script's own arguments start at 2.
        var m = s.CheckSelf<PathFindAndMove>();
        byte sx = PathFindingBinding.Byte(s, 2), sy = PathFindingBinding.Byte(s, 3), sz = PathFindingBinding.Byte(s, 4);
        byte ex = PathFindingBinding.Byte(s, 5), ey = PathFindingBinding.Byte(s, 6), ez = PathFindingBinding.Byte(s, 7);
        string filter = PathFindingBinding.OptString(s, 8);
        // The reference is not disposed here, because it is handed to the mover, which reports
        // through it.
        var func = s.Count >= 9 ? s.CheckFunction(9) : null;
        m.MoveTo(sx, sy, sz, ex, ey, ez, filter, func);
        // The number of values left for the script: none.
        return 0;
    }
}
