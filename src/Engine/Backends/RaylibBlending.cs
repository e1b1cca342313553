using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tinderloft.Engine;

/// Additive textures and corner-coloured triangles on the raylib device.
internal sealed partial class RaylibGraphics
{
    public void DrawTextureAdditive(Texture2D texture, RectF src, RectF dst, Color tint)
    {
        R.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        DrawTexture(texture, src, dst, default, 0, tint);
        R.EndBlendMode();
    }

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        // Counter-clockwise on screen (y down) is what raylib's culling keeps.
        if ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y) > 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
    }
}
