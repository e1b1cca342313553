/*
 * Stores a colour as floats and converts it to an 8-bit Color and to or from hue, saturation and
 * value. The fields are not limited to 0 to 1; only ToColor clamps. RGBToHSV ignores alpha, so
 * callers must carry it across themselves.
 */
using System;

namespace Tinderloft.Engine;

/// A colour of four floats (0 to 1 each), with hue, saturation and value conversions.
public struct ColorF : IEquatable<ColorF>
{
    public float R, G, B, A;
    public ColorF(float r, float g, float b, float a = 1) { R = r; G = g; B = b; A = a; }

    public Color ToColor() => new(To8(R), To8(G), To8(B), To8(A));
    static byte To8(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    /// Hue, saturation and value, each 0 to 1 (hue 0 for greys).
    public static void RGBToHSV(ColorF c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        // Greys leave here, since the hue formulas divide by d.
        if (d <= 0) { h = 0; return; }
        if (max == c.R) h = (c.G - c.B) / d;
        else if (max == c.G) h = 2 + (c.B - c.R) / d;
        else h = 4 + (c.R - c.G) / d;
        h /= 6;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5 / 6, which wraps to about
        // 0.917.
        if (h < 0) h += 1;
    }

    /// The colour of a hue, saturation and value, alpha 1.
    public static ColorF HSVToRGB(float h, float s, float v)
    {
        if (s <= 0) return new ColorF(v, v, v);
        h = (h - MathF.Floor(h)) * 6;
        // A tiny negative hue can round up to exactly 6 above; the remainder brings it back to
        // sector 0.
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        // For hue 0.25 with s and v 1, i is 1 and f 0.5, giving (0.5, 1, 0).
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new ColorF(v, t, p),
            1 => new ColorF(q, v, p),
            2 => new ColorF(p, v, t),
            3 => new ColorF(p, q, v),
            4 => new ColorF(t, p, v),
            _ => new ColorF(v, p, q),
        };
    }

    public bool Equals(ColorF o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is ColorF c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})";
}
