namespace Tinderloft.Engine;

/// A sprite to cut from a texture when a bundle is written. A null rect is the whole texture.
public sealed record SpriteInfo(string Name, RectF? Rect = null, Vector2? Pivot = null, float PixelsPerUnit = 1);
