namespace Tinderloft.Engine;

/// Rays from the screen into the scene, for pointer tests.
public sealed partial class Camera
{
    /// The ray through a screen pixel (origin top left): it starts on the camera's plane and runs
    /// along the view direction (+z), as the orthographic view looks.
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var backend = Runtime.Current.Backend;
        float h = backend.ScreenHeight, w = backend.ScreenWidth;
        float ppu = OrthographicSize <= 0 ? 1 : h / (2f * OrthographicSize);
        var c = Transform.Position;
        var origin = new Vector3((pixel.X - w / 2f) / ppu + c.X, (h / 2f - pixel.Y) / ppu + c.Y, c.Z);
        return new Ray(origin, Vector3.Forward);
    }
}
