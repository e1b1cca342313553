/*
 * Keeps triangles for later drawing in software. DrawTriangle stores the corners in triangles and
 * adds a DrawCall to Calls that carries their index, so an index holds only while the list keeps
 * its order. FillTriangle blends one stored triangle into an image's pixels through Mix.
 */
using System;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// Triangles with corner colours for the headless device: recorded in call order, filled on capture.
internal sealed partial class RecordingGraphics
{
    readonly List<(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)> triangles = new();

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        // An empty call list means a new frame: no call refers to the old triangles.
        if (Calls.Count == 0) triangles.Clear();
        float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        float x1 = MathF.Max(a.X, MathF.Max(b.X, c.X)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        triangles.Add((a, b, c, ca, cb, cc));
        Calls.Add(new DrawCall(null, default, new RectF(x0, y0, x1 - x0, y1 - y0), ca, BlendMode.Alpha, triangles.Count - 1));
    }

    static void FillTriangle(Image img, (Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc) t)
    {
        var (a, b, c, ca, cb, cc) = t;
        // Twice the signed area; dividing by it cancels the sign, so both windings fill. For
        // corners (0,0), (4,0), (0,4) it is 16, and the centre of pixel (0,0) gets the weights
        // 0.75, 0.125 and 0.125.
        float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        if (area == 0) return;
        int w = img.Width, h = img.Height;
        // Clamping to the image keeps the pixel index in range; a triangle wholly outside leaves
        // the loops empty.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var px = img.Pixels;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float px0 = x + 0.5f, py0 = y + 0.5f;
            float wa = ((b.X - px0) * (c.Y - py0) - (c.X - px0) * (b.Y - py0)) / area;
            float wb = ((c.X - px0) * (a.Y - py0) - (a.X - px0) * (c.Y - py0)) / area;
            float wc = 1 - wa - wb;
            if (wa < 0 || wb < 0 || wc < 0) continue;
            int i = (y * w + x) * 4;
            float alpha = (ca.A * wa + cb.A * wb + cc.A * wc) / 255f;
            px[i] = Mix(px[i], ca.R * wa + cb.R * wb + cc.R * wc, alpha);
            px[i + 1] = Mix(px[i + 1], ca.G * wa + cb.G * wb + cc.G * wc, alpha);
            px[i + 2] = Mix(px[i + 2], ca.B * wa + cb.B * wb + cc.B * wc, alpha);
            px[i + 3] = 255;
        }
    }

    /// <summary>
    /// With below 100, over 200 and alpha 0.5 this gives 150; the cast drops any fraction.
    /// </summary>
    static byte Mix(byte below, float over, float alpha) => (byte)Math.Clamp(over * alpha + below * (1 - alpha), 0, 255);
}
