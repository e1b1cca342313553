/*
 * Lets scripts build and read vectors and colours through constructor and getter lambdas. No field
 * has a setter, so a script that wants a different value makes a new one.
 */
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// Vectors and colours in the module "Engine": boxed copies, made with New and read by field.
[LuaBinding]
static class ValueBinding
{
    static void Register(LuaBinder b)
    {
        b.Struct<Vector3>("Engine")
            .Constructor((float x, float y) => new Vector3(x, y))
            .Constructor((float x, float y, float z) => new Vector3(x, y, z))
            .Field("X", v => v.X)
            .Field("Y", v => v.Y)
            .Field("Z", v => v.Z);

        b.Struct<Vector2>("Engine")
            .Constructor((float x, float y) => new Vector2(x, y))
            .Field("X", v => v.X)
            .Field("Y", v => v.Y);

        // Channels arrive as int and are cast to byte, so callers should keep them within 0 to
        // 255; the getters widen them back to int. FromHex raises a LuaException naming the text
        // when it does not parse.
        b.Struct<Color>("Engine")
            .Constructor((int r, int g, int bl) => new Color((byte)r, (byte)g, (byte)bl))
            .Constructor((int r, int g, int bl, int a) => new Color((byte)r, (byte)g, (byte)bl, (byte)a))
            .Function("FromHex", (string hex) => Color.TryParseHex(hex, out var c) ? c : throw new LuaException("not a colour: " + hex))
            .Field("R", c => (int)c.R)
            .Field("G", c => (int)c.G)
            .Field("B", c => (int)c.B)
            .Field("A", c => (int)c.A);
    }
}
