using System;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// Pixel counts over screenshots of the window tests.
public static class Pixels
{
    /// Pixels of the rectangle x0..x1 × y0..y1 (ends excluded) within the tolerance of a colour.
    public static int Count(Image img, int x0, int y0, int x1, int y1, Color want, int tolerance)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = img.GetPixel(x, y);
                if (Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance) n++;
            }
        return n;
    }
}
