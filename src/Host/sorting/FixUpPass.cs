using System;
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Tinderloft;

/// The fix-up pass of the per-frame sort. From the second-last record down to the first, each
/// record is carried later past every following record that it must pass and stops in front of
/// the first one that it must not. Records at one depth lie on one diagonal, where each lies before
/// the other, so a record often passes hundreds: the records already placed are kept in chunks of
/// 64, scanned eight at a time for the common case (the moving record lies before the next one),
/// and an insertion shifts one chunk only. The outcome is that of the one-place swaps.
internal sealed class FixUpPass
{
    const int Chunk = 64, Half = Chunk / 2, Lanes = 16;

    // Chunk c holds its records at [c * Chunk, c * Chunk + count[c]): first column and first row
    // as 16-bit values (when the map fits), and the record's index into the keys. The arrays carry
    // one vector of padding, since the scan reads whole vectors past a chunk's last record.
    short[] x0 = new short[Chunk + Lanes], y0 = new short[Chunk + Lanes];
    int[] who = new int[Chunk + Lanes];
    int[] count = new int[1], chain = new int[1];
    int chains, used;
    bool narrow;

    void Ensure(int n)
    {
        int chunks = n / Half + 2;
        if (count.Length >= chunks) return;
        x0 = new short[chunks * Chunk + Lanes];
        y0 = new short[chunks * Chunk + Lanes];
        who = new int[chunks * Chunk + Lanes];
        count = new int[chunks];
        chain = new int[chunks];
    }

    /// Reorders the keys' indices: result[i] is the index of the key that ends at place i.
    public void Run(SortKey[] keys, int n, int[] result)
    {
        if (n == 0) return;
        Ensure(n);
        narrow = true;
        for (int i = 0; i < n && narrow; i++)
        {
            ref readonly var k = ref keys[i];
            narrow = Fits(k.x0) && Fits(k.y0) && Fits(k.x1) && Fits(k.y1);
        }
        chains = 1;
        used = 1;
        chain[0] = 0;
        count[0] = 0;
        Insert(keys, 0, 0, n - 1);
        for (int m = n - 2; m >= 0; m--)
        {
            if (narrow) PlaceNarrow(keys, m);
            else PlaceWide(keys, m);
        }
        int at = 0;
        for (int t = 0; t < chains; t++)
        {
            int c = chain[t];
            Array.Copy(who, c * Chunk, result, at, count[c]);
            at += count[c];
        }
    }

    static bool Fits(int v) => v >= -short.MaxValue && v <= short.MaxValue;

    void PlaceNarrow(SortKey[] keys, int m)
    {
        ref readonly var a = ref keys[m];
        short ax1 = (short)a.x1, ay1 = (short)a.y1;
        var vx1 = Vector256.Create(ax1);
        var vy1 = Vector256.Create(ay1);
        for (int t = 0; t < chains; t++)
        {
            int c = chain[t], b = c * Chunk, cnt = count[c];
            int k = 0;
            while (k < cnt)
            {
                if (Vector256.IsHardwareAccelerated)
                {
                    // Lanes where the moving record ends before the other begins: relation 2, pass.
                    // Lanes past the chunk's end count as passed.
                    var before = Vector256.GreaterThan(Vector256.LoadUnsafe(ref x0[b + k]), vx1)
                               | Vector256.GreaterThan(Vector256.LoadUnsafe(ref y0[b + k]), vy1);
                    uint bits = before.ExtractMostSignificantBits();
                    int left = cnt - k;
                    if (left < Lanes) bits |= 0xFFFFu << left & 0xFFFF;
                    if (bits == 0xFFFF) { k += Lanes; continue; }
                    k += BitOperations.TrailingZeroCount(~bits);
                }
                else if (x0[b + k] > ax1 || y0[b + k] > ay1) { k++; continue; }
                if (SortKey.MustPass(in a, in keys[who[b + k]])) { k++; continue; }
                Insert(keys, t, k, m);
                return;
            }
        }
        int last = chains - 1;
        Insert(keys, last, count[chain[last]], m);
    }

    // Coordinates beyond 16 bits: every pair is decided in full.
    void PlaceWide(SortKey[] keys, int m)
    {
        ref readonly var a = ref keys[m];
        for (int t = 0; t < chains; t++)
        {
            int c = chain[t], b = c * Chunk, cnt = count[c];
            for (int k = 0; k < cnt; k++)
            {
                if (SortKey.MustPass(in a, in keys[who[b + k]])) continue;
                Insert(keys, t, k, m);
                return;
            }
        }
        int last = chains - 1;
        Insert(keys, last, count[chain[last]], m);
    }

    void Insert(SortKey[] keys, int t, int k, int m)
    {
        int c = chain[t];
        if (count[c] == Chunk)
        {
            int d = used++;
            Array.Copy(x0, c * Chunk + Half, x0, d * Chunk, Half);
            Array.Copy(y0, c * Chunk + Half, y0, d * Chunk, Half);
            Array.Copy(who, c * Chunk + Half, who, d * Chunk, Half);
            count[c] = Half;
            count[d] = Half;
            Array.Copy(chain, t + 1, chain, t + 2, chains - t - 1);
            chain[t + 1] = d;
            chains++;
            if (k > Half) { c = d; k -= Half; }
        }
        int at = c * Chunk + k, tail = count[c] - k;
        if (tail > 0)
        {
            Array.Copy(x0, at, x0, at + 1, tail);
            Array.Copy(y0, at, y0, at + 1, tail);
            Array.Copy(who, at, who, at + 1, tail);
        }
        x0[at] = (short)keys[m].x0;
        y0[at] = (short)keys[m].y0;
        who[at] = m;
        count[c]++;
    }
}
