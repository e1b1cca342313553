/*
 * Draws a light as one square quad: a white gradient, built once and shared by all lights, is
 * scaled to the radius and tinted with the light's colour.
 */
using System;

namespace Tinderloft.Engine;

/// A 2D point light: a radial gradient of its colour added to what lies below, fading from the
/// centre to the outer radius (scene units).
public sealed class Light2D : Renderer
{
    const int GradientSize = 128;
    static Texture2D gradient;

    public float PointLightOuterRadius { get; set; } = 1;
    public float Intensity { get; set; } = 1;

    public override void Render(RenderContext ctx)
    {
        float r = PointLightOuterRadius * ctx.PixelsPerUnit;
        if (r <= 0 || Intensity <= 0) return;
        var at = ctx.WorldToScreen(Transform.Position);
        var c = Color;
        // Intensity scales alpha only, capped at 255: alpha 128 at 1.5 gives 192, while an opaque
        // colour gains nothing above 1.
        var tint = new Color(c.R, c.G, c.B, (byte)Math.Clamp(c.A * Intensity, 0, 255));
        ctx.Device.DrawTextureAdditive(Gradient, new RectF(0, 0, GradientSize, GradientSize), new RectF(at.X - r, at.Y - r, 2 * r, 2 * r), tint);
    }

    static Texture2D Gradient => gradient ??= MakeGradient();

    static Texture2D MakeGradient()
    {
        var img = new Image(GradientSize, GradientSize);
        float half = GradientSize / 2f;
        for (int y = 0; y < GradientSize; y++)
        for (int x = 0; x < GradientSize; x++)
        {
            // Half a pixel is added to sample pixel centres, keeping the gradient symmetric: x
            // runs from -0.992 to 0.992.
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            // Corners lie further than 1 from the centre and clamp to 0, so the quad looks round.
            float f = Math.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy));
            img.SetPixel(x, y, new Color(255, 255, 255, (byte)(f * f * 255)));
        }
        return new Texture2D(img, "light gradient");
    }
}
