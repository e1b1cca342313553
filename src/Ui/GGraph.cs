/*
 * Paints a rectangle as one fill and up to four bars for the outline, working out pixels from
 * design units on every draw, so changed fields show without a rebuild.
 */
using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// A filled rectangle with an optional outline.
public sealed class GGraph : GObject
{
    public Color fillColor = Color.White;
    public Color lineColor = Color.Black;
    public float lineSize;

    /// The fill colour.
    public Color color { get => fillColor; set => fillColor = value; }

    public void DrawRect(float w, float h, float lineSize, Color lineColor, Color fillColor)
    {
        SetSize(w, h);
        this.lineSize = lineSize;
        this.lineColor = lineColor;
        this.fillColor = fillColor;
    }

    internal override void Draw(UIDrawContext ctx, float ox, float oy, float parentAlpha)
    {
        float a = parentAlpha * alpha;
        float w = width * ctx.scale, h = height * ctx.scale;
        if (fillColor.A > 0) ctx.device.DrawRectangle(new RectF(ox, oy, w, h), UIDrawContext.Fade(fillColor, a));
        if (lineSize > 0 && lineColor.A > 0)
        {
            // At least one pixel, so a 1-unit line at scale 0.5 does not thin out.
            float l = System.MathF.Max(1, lineSize * ctx.scale);
            var c = UIDrawContext.Fade(lineColor, a);
            ctx.device.DrawRectangle(new RectF(ox, oy, w, l), c);
            ctx.device.DrawRectangle(new RectF(ox, oy + h - l, w, l), c);
            ctx.device.DrawRectangle(new RectF(ox, oy + l, l, h - 2 * l), c);
            ctx.device.DrawRectangle(new RectF(ox + w - l, oy + l, l, h - 2 * l), c);
        }
    }
}
