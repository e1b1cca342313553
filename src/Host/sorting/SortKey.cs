using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Tinderloft;

/// The fields of a record that the orderings compare, copied into a flat array so that the hot
/// loops read contiguous memory and background passes never read a record that scripts may change.
internal struct SortKey
{
    public int x0, y0, x1, y1, z, top, zIndex, idx, type, obsAttr;
    public long serial;

    public static SortKey Of(SortSprite s) => new()
    {
        x0 = s.mapX,
        y0 = s.mapY,
        x1 = s.xWdith,
        y1 = s.yHeight,
        z = s.mapZ,
        top = s.mapZ + s.altitude,
        zIndex = s.zIndex,
        idx = s.idx,
        type = s.sortType,
        obsAttr = s.obsAttr,
        serial = s.serial,
    };

    /// Footprint relation: 2 when a lies before b, 4 when b lies before a, 1 when they overlap.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FastCase(in SortKey a, in SortKey b)
    {
        if (a.x1 < b.x0) return 2;
        if (a.y1 < b.y0) return 2;
        if (b.y1 < a.y0) return 4;
        if (b.x1 < a.x0) return 4;
        return 1;
    }

    /// True when a is drawn under b; only asked of overlapping records.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CompareZ(in SortKey a, in SortKey b)
    {
        if (a.z < b.z) return true;
        if (a.z > b.z) return false;
        if (a.type == SortSprite.Block && b.type == SortSprite.Block)
        {
            // Blocks may reach up to two cells into each other without changing places.
            if (a.x1 - 2 < b.x0) return false;
            if (a.y1 - 2 < b.y0) return false;
            if (b.y1 - 2 < a.y0) return true;
            if (b.x1 - 2 < a.x0) return true;
        }
        if (a.zIndex != b.zIndex) return a.zIndex < b.zIndex;
        if (a.idx != b.idx) return a.idx < b.idx;
        // idx repeats after removals; the serial keeps two such records from swapping every sort.
        return a.serial < b.serial;
    }

    /// The fix-up pass carries the moving record a past b.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool MustPass(in SortKey a, in SortKey b)
    {
        int c = FastCase(a, b);
        if (c == 2) return true;
        if (c == 1) return !CompareZ(a, b);
        return a.type == SortSprite.Tile && b.type == SortSprite.Tile && a.idx > b.idx;
    }
}

/// Stable merge sort of an index array by a struct comparer: ties keep their incoming order, and
/// an inconsistent comparison can only misplace items, never fail.
internal static class IndexSort
{
    public static void Stable<TCmp>(int[] items, int count, ref int[] buffer, TCmp cmp) where TCmp : struct, IComparer<int>
    {
        if (count < 2) return;
        if (buffer == null || buffer.Length < count) buffer = new int[count];
        // Insertion sort short runs, then merge them bottom-up.
        const int run = 24;
        for (int lo = 0; lo < count; lo += run)
        {
            int hi = System.Math.Min(lo + run, count);
            for (int i = lo + 1; i < hi; i++)
            {
                int v = items[i];
                int j = i - 1;
                while (j >= lo && cmp.Compare(items[j], v) > 0) { items[j + 1] = items[j]; j--; }
                items[j + 1] = v;
            }
        }
        int[] src = items, dst = buffer;
        for (int width = run; width < count; width *= 2)
        {
            for (int lo = 0; lo < count; lo += 2 * width)
            {
                int mid = System.Math.Min(lo + width, count), hi = System.Math.Min(lo + 2 * width, count);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = cmp.Compare(src[j], src[i]) < 0 ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            (src, dst) = (dst, src);
        }
        if (!ReferenceEquals(src, items)) System.Array.Copy(src, items, count);
    }
}
