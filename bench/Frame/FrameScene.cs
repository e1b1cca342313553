using System;

namespace Tinderloft.Bench.Frame;

/// The benchmark's scene as plain arrays: N sprites on four textures, placed by a fixed random
/// sequence, drawn by depth (lower on the screen in front). Each frame 1% of them move and take a
/// new depth. Both sides apply exactly these moves, so they draw the same quads in the same order.
public sealed class FrameScene
{
    public const int Width = 1136, Height = 640, Size = 32, Textures = 4;

    public readonly int Count;
    public readonly float[] X, Y;
    public readonly int[] Order;
    public readonly int[] MovedIndex;
    public int MovedCount;

    public FrameScene(int count)
    {
        Count = count;
        X = new float[count];
        Y = new float[count];
        Order = new int[count];
        MovedIndex = new int[Math.Max(1, count / 100)];
        uint seed = 12345;
        for (int i = 0; i < count; i++)
        {
            X[i] = Next(ref seed) % (Width - Size) - (Width - Size) / 2f;
            Y[i] = Next(ref seed) % (Height - Size) - (Height - Size) / 2f;
            Order[i] = DepthOf(Y[i]);
        }
    }

    static uint Next(ref uint s)
    {
        s = s * 1664525 + 1013904223;
        return s >> 8;
    }

    public static int DepthOf(float y) => -(int)MathF.Floor(y);

    public static int TextureOf(int i) => i % Textures;

    /// The moves of one frame; MovedIndex holds the sprites that moved.
    public void Move(int frame)
    {
        int n = MovedIndex.Length;
        int start = (int)((long)frame * n % Count);
        const float half = (Width - Size) / 2f, halfH = (Height - Size) / 2f;
        for (int k = 0; k < n; k++)
        {
            int i = (start + k) % Count;
            float x = X[i] + 3;
            if (x > half) x = -half;
            float y = Math.Clamp(Y[i] + ((frame + k) % 7 - 3), -halfH, halfH);
            X[i] = x;
            Y[i] = y;
            Order[i] = DepthOf(y);
            MovedIndex[k] = i;
        }
        MovedCount = n;
    }

    /// Screen rectangle of a sprite centred on its position (one scene unit is one pixel, y up).
    public void ScreenRect(int i, out float x, out float y)
    {
        x = X[i] + Width / 2f - Size / 2f;
        y = Height / 2f - Y[i] - Size / 2f;
    }

    public static byte[] TexturePixels(int t)
    {
        var px = new byte[Size * Size * 4];
        byte r = (byte)(t == 0 ? 230 : 40), g = (byte)(t == 1 ? 230 : 60), b = (byte)(t == 2 ? 230 : 80);
        for (int p = 0; p < Size * Size; p++)
        {
            bool edge = p % Size == 0 || p / Size == 0;
            px[p * 4] = edge ? (byte)255 : r;
            px[p * 4 + 1] = edge ? (byte)255 : g;
            px[p * 4 + 2] = t == 3 && !edge ? (byte)200 : b;
            px[p * 4 + 3] = 255;
        }
        return px;
    }

    /// The full sort a plain loop does every frame: by depth, then creation order.
    public void SortAll(long[] keys)
    {
        for (int i = 0; i < Count; i++) keys[i] = ((long)Order[i] << 32) | (uint)i;
        Array.Sort(keys, 0, Count);
    }
}
