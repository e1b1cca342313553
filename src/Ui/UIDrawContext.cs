using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// What the tree needs while it draws one frame: the device and the content scale (screen pixels
/// per design unit).
internal sealed class UIDrawContext
{
    public IGraphicsDevice device;
    public float scale = 1;

    public static Color Fade(Color c, float alpha)
    {
        if (alpha >= 1) return c;
        if (alpha <= 0) return new Color(c.R, c.G, c.B, 0);
        return new Color(c.R, c.G, c.B, (byte)(c.A * alpha + 0.5f));
    }
}
