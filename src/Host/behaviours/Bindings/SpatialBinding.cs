/*
 * Describes engine types to the script binder, so that scripts can construct float colours and
 * reach chosen properties of cameras, box colliders and 2D lights. Each entry pairs a script-side
 * name with lambdas that read, and for the components also write, the C# property.
 */
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Behaviours;

/// Float colours, cameras, 2D colliders and lights in the module "Engine", as the behaviours use them.
[LuaBinding]
static class SpatialBinding
{
    static void Register(LuaBinder b)
    {
        // Colour channels get a reader but no writer, so a different colour is made through a
        // constructor.
        b.Struct<ColorF>("Engine")
            .Constructor((float r, float g, float bl) => new ColorF(r, g, bl))
            .Constructor((float r, float g, float bl, float a) => new ColorF(r, g, bl, a))
            .Field("R", c => c.R)
            .Field("G", c => c.G)
            .Field("B", c => c.B)
            .Field("A", c => c.A);

        b.Class<Camera>("Engine")
            .Field("OrthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v);

        b.Class<BoxCollider2D>("Engine")
            .Field("Size", c => c.Size, (c, v) => c.Size = v)
            .Field("Offset", c => c.Offset, (c, v) => c.Offset = v)
            .Field("IsTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v);

        b.Class<Light2D>("Engine")
            .Field("PointLightOuterRadius", l => l.PointLightOuterRadius, (l, v) => l.PointLightOuterRadius = v)
            .Field("Intensity", l => l.Intensity, (l, v) => l.Intensity = v);
    }
}
