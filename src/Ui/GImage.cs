using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// A picture of a package, stretched to the object's size and tinted by its colour.
public sealed class GImage : GObject
{
    public Texture2D texture;
    public Color color = Color.White;

    public GImage() => touchable = false;

    internal override void Draw(UIDrawContext ctx, float ox, float oy, float parentAlpha)
    {
        if (texture == null) return;
        ctx.device.DrawTexture(texture, new RectF(0, 0, texture.Width, texture.Height),
            new RectF(ox, oy, width * ctx.scale, height * ctx.scale), default, 0, UIDrawContext.Fade(color, parentAlpha * alpha));
    }
}
