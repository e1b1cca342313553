namespace Tinderloft.Engine;

/// One press or release of the main pointer button, where it happened, in screen pixels.
public readonly record struct PointerEvent(bool Pressed, Vector2 Position)
{
    public static PointerEvent Press(Vector2 at) => new(true, at);
    public static PointerEvent Release(Vector2 at) => new(false, at);
}
