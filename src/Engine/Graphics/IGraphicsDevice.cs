namespace Tinderloft.Engine;

/// Drawing in screen pixels, origin top left. The window backend draws with the GPU; the headless
/// one records the calls and rasterises them on capture.
public interface IGraphicsDevice
{
    void Clear(Color color);
    /// Draws the src rect of a texture into dst; origin is the rotation point inside dst.
    void DrawTexture(Texture2D texture, RectF src, RectF dst, Vector2 origin, float rotationDegrees, Color tint);
    void DrawRectangle(RectF rect, Color color);
    void Release(Texture2D texture);
    /// Adds the tinted texture's colour to what lies below (lights); devices without blending draw it over.
    void DrawTextureAdditive(Texture2D texture, RectF src, RectF dst, Color tint) => DrawTexture(texture, src, dst, default, 0, tint);
    /// A triangle with a colour per corner, blended between them (meshes).
    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc) { }
    /// Frees the device's copies of textures that have been collected; how many (UnusedAssets).
    int ReleaseCollected() => 0;
}

/// Layers of renderers; a camera draws the layers in its culling mask.
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Everything = ~0;
    public static int Mask(int layer) => 1 << layer;
}
