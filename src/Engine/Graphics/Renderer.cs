namespace Tinderloft.Engine;

/// What a renderer needs to draw for one camera.
public sealed class RenderContext
{
    public IGraphicsDevice Device { get; internal set; }
    public Camera Camera { get; internal set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    /// Screen pixels per scene unit for this camera.
    public float PixelsPerUnit => Camera.OrthographicSize <= 0 ? 1 : ScreenHeight / (2f * Camera.OrthographicSize);

    /// Scene position to screen pixels (y down).
    public Vector2 WorldToScreen(Vector3 p)
    {
        var c = Camera.Transform.Position;
        float s = PixelsPerUnit;
        return new Vector2((p.X - c.X) * s + ScreenWidth / 2f, ScreenHeight / 2f - (p.Y - c.Y) * s);
    }
}

/// A component that draws. Renderers are drawn in sorting order: a renderer inside a sorting group
/// sorts as its group, by the group's order, then by its own order within the group.
public abstract class Renderer : Component
{
    internal int serial;
    internal long sortKey;

    public int SortingOrder { get; set; }
    public int Layer { get; set; } = Layers.Default;
    public Color Color { get; set; } = Color.White;

    public abstract void Render(RenderContext context);
}

/// Orders a subtree of renderers as one unit.
public sealed class SortingGroup : Component
{
    public int SortingOrder { get; set; }
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite Sprite { get; set; }
    public bool FlipX { get; set; }
    /// Without a material nothing is drawn.
    public Material Material { get; set; } = Material.SpriteDefault;

    public override void Render(RenderContext ctx)
    {
        var sp = Sprite;
        if (sp == null || sp.Texture == null || Material == null) return;
        var scale = Transform.LossyScale;
        float unit = ctx.PixelsPerUnit / sp.PixelsPerUnit;
        float w = sp.Rect.Width * unit * System.Math.Abs(scale.X);
        float h = sp.Rect.Height * unit * System.Math.Abs(scale.Y);
        var at = ctx.WorldToScreen(Transform.Position);
        var dst = new RectF(at.X - sp.Pivot.X * w, at.Y - sp.Pivot.Y * h, w, h);
        var src = sp.Rect;
        if (FlipX ^ scale.X < 0) src = new RectF(src.X, src.Y, -src.Width, src.Height);
        ctx.Device.DrawTexture(Material.Apply(sp.Texture), src, dst, default, 0, Color);
    }
}
