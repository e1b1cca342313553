namespace Tinderloft.Engine;

/// What a renderer needs to draw for one camera.
public sealed class RenderContext
{
    Camera camera;
    int screenWidth, screenHeight;
    float pixelsPerUnit, camX, camY;

    public IGraphicsDevice Device { get; internal set; }
    public int ScreenWidth { get => screenWidth; internal set { screenWidth = value; TakeView(); } }
    public int ScreenHeight { get => screenHeight; internal set { screenHeight = value; TakeView(); } }

    /// The camera being drawn; its view is taken once as it (or the screen size) is set.
    public Camera Camera { get => camera; internal set { camera = value; TakeView(); } }

    void TakeView()
    {
        if (camera == null) return;
        pixelsPerUnit = camera.OrthographicSize <= 0 ? 1 : screenHeight / (2f * camera.OrthographicSize);
        var c = camera.Transform.Position;
        camX = c.X;
        camY = c.Y;
    }

    /// Screen pixels per scene unit for this camera.
    public float PixelsPerUnit => pixelsPerUnit;

    /// Scene position to screen pixels (y down).
    public Vector2 WorldToScreen(Vector3 p) =>
        new((p.X - camX) * pixelsPerUnit + ScreenWidth / 2f, ScreenHeight / 2f - (p.Y - camY) * pixelsPerUnit);
}

/// A component that draws. Renderers are drawn in sorting order: a renderer inside a sorting group
/// sorts as its group, by the group's order, then by its own order within the group.
public abstract class Renderer : Component
{
    internal int serial = -1;
    internal long sortKey;
    internal bool orderMarked, inOrder;
    internal int slot = -1;
    // Whether the object is active in the hierarchy, looked up again when a parent or an active
    // flag changes anywhere.
    bool activeInHierarchy;
    int activeVersion = -1;
    int sortingOrder;

    internal bool IsDrawn(int hierarchyVersion)
    {
        if (!Enabled || destroyed) return false;
        if (activeVersion != hierarchyVersion)
        {
            activeInHierarchy = GameObject != null && GameObject.ActiveInHierarchy;
            activeVersion = hierarchyVersion;
        }
        return activeInHierarchy;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            if (serial >= 0 && Runtime.HasCurrent) Runtime.Current.RendererChanged(this);
        }
    }
    public int Layer { get; set; } = Layers.Default;
    public Color Color { get; set; } = Color.White;

    public abstract void Render(RenderContext context);

    /// Renderers that draw one textured quad work it out here, ahead of drawing; true when there
    /// is one to draw. Others draw in Render.
    internal virtual bool PrepareQuad(RenderContext context, ref SpriteQuad quad) => false;

    /// Draws through PrepareQuad only.
    internal virtual bool DrawsQuads => false;
}

/// Orders a subtree of renderers as one unit.
public sealed class SortingGroup : Component
{
    int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            if (Transform != null && Runtime.HasCurrent) Runtime.Current.SubtreeRegrouped(Transform);
        }
    }
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite Sprite { get; set; }
    public bool FlipX { get; set; }
    /// Without a material nothing is drawn.
    public Material Material { get; set; } = Material.SpriteDefault;

    public override void Render(RenderContext ctx)
    {
        var q = new SpriteQuad();
        if (PrepareQuad(ctx, ref q)) ctx.Device.DrawTexture(q.Texture, q.Source, q.Destination, default, 0, q.Tint);
    }

    internal override bool DrawsQuads => true;

    internal override bool PrepareQuad(RenderContext ctx, ref SpriteQuad quad)
    {
        // Field checks rather than the engine's == (the same test: null or destroyed), once a sprite a frame.
        var sp = Sprite;
        var material = Material;
        if (sp is null || sp.destroyed || sp.Texture is null || sp.Texture.destroyed || material is null || material.destroyed) return false;
        var scale = Transform.LossyScale;
        float unit = ctx.PixelsPerUnit / sp.PixelsPerUnit;
        float w = sp.Rect.Width * unit * System.Math.Abs(scale.X);
        float h = sp.Rect.Height * unit * System.Math.Abs(scale.Y);
        var at = ctx.WorldToScreen(Transform.Position);
        var dst = new RectF(at.X - sp.Pivot.X * w, at.Y - sp.Pivot.Y * h, w, h);
        var src = sp.Rect;
        if (FlipX ^ scale.X < 0) src = new RectF(src.X, src.Y, -src.Width, src.Height);
        var tex = material.Apply(sp.Texture);
        // Unchanged from the last frame mostly; skipping the store skips the GC's write barrier.
        if (!ReferenceEquals(quad.Texture, tex)) quad.Texture = tex;
        quad.Source = src;
        quad.Destination = dst;
        quad.Tint = Color;
        return true;
    }
}
