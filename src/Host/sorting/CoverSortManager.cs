using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Tinderloft.Engine;

namespace Tinderloft;

/// Orders the map's sortable sprites so that nearer items cover farther ones and writes each
/// record's place as the sorting order of its renderer or group. Three orderings: the per-frame
/// sort (here), the edit-mode ordering and the role placement (the other parts of this class).
public partial class CoverSortManager : Manager
{
    public static CoverSortManager Instance;
    public static bool Sorting;
    public static bool EditingSorting;

    public List<SortSprite> sortList = new();
    public bool _needSort;
    public float tickTime;

    // Buffers of the per-frame sort, kept between calls so that a sort allocates nothing.
    SortKey[] keys = new SortKey[64];
    int[] perm = new int[64];
    SortSprite[] recs = new SortSprite[64];

    protected override void Awake()
    {
        Instance = this;
    }

    public void needSort() => _needSort = true;

    /// Called by the scripts every frame; sorts only when a sort was asked for since the last one.
    public void sortAllSprite()
    {
        if (Runtime.HasCurrent) tickTime += Runtime.Current.Time.Delta;
        if (!_needSort) return;
        var span = CollectionsMarshal.AsSpan(sortList);
        SortByWeight(span);
        FixUp(span);
        WriteOrders(span);
        _needSort = false;
        tickTime = 0;
    }

    public void tryMoveFront() => FixUp(CollectionsMarshal.AsSpan(sortList));

    public void setSpriteZorder() => WriteOrders(CollectionsMarshal.AsSpan(sortList));

    public void removeSortSprite(SortSprite sprite)
    {
        for (int i = 0; i < sortList.Count; i++)
        {
            var listed = sortList[i];
            if (listed != null && listed.Equals(sprite))
            {
                sortList.RemoveAt(i);
                return;
            }
        }
    }

    public void clearAllSortSprite()
    {
        sortList.Clear();
        Array.Clear(recs);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    static void WriteOrders(Span<SortSprite> list)
    {
        for (int i = 0; i < list.Length; i++) list[i]?.WriteOrder(i);
    }

    // Weight ties are free; the serial makes the result one fixed order whatever the input order.
    static int CompareWeight(SortSprite a, SortSprite b)
    {
        int c = a.depthWeight.CompareTo(b.depthWeight);
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    }

    /// Between sorts the list holds the last drawing order, which is the weight order disturbed by
    /// the last fix-up and the moves since: insertion sort is linear in that. A list far from
    /// weight order (many descents) goes through a merge sort instead.
    void SortByWeight(Span<SortSprite> list)
    {
        int n = list.Length;
        if (n < 2) return;
        int descents = 0;
        for (int i = 1; i < n; i++)
            if (CompareWeight(list[i - 1], list[i]) > 0) descents++;
        if (descents == 0) return;
        if (descents <= 64 || descents <= n / 16)
        {
            for (int i = 1; i < n; i++)
            {
                var v = list[i];
                int j = i - 1;
                if (CompareWeight(list[j], v) <= 0) continue;
                while (j >= 0 && CompareWeight(list[j], v) > 0) { list[j + 1] = list[j]; j--; }
                list[j + 1] = v;
            }
            return;
        }
        EnsureBuffers(n);
        MergeSort(list, recs.AsSpan(0, n));
        Array.Clear(recs, 0, n);
    }

    static void MergeSort(Span<SortSprite> a, Span<SortSprite> tmp)
    {
        int n = a.Length;
        const int run = 24;
        for (int lo = 0; lo < n; lo += run)
        {
            int hi = Math.Min(lo + run, n);
            for (int i = lo + 1; i < hi; i++)
            {
                var v = a[i];
                int j = i - 1;
                while (j >= lo && CompareWeight(a[j], v) > 0) { a[j + 1] = a[j]; j--; }
                a[j + 1] = v;
            }
        }
        Span<SortSprite> src = a, dst = tmp;
        bool inTmp = false;
        for (int width = run; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = CompareWeight(src[j], src[i]) < 0 ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            var t = src; src = dst; dst = t;
            inTmp = !inTmp;
        }
        if (inTmp) src.CopyTo(a);
    }

    void EnsureBuffers(int n)
    {
        if (keys.Length >= n) return;
        int size = Math.Max(n, keys.Length * 2);
        keys = new SortKey[size];
        perm = new int[size];
        recs = new SortSprite[size];
    }

    /// The fix-up pass: from the second-last record down to the first, carry each record later
    /// past every following record that it must pass, stopping at the first one it must not.
    /// Works on copied keys and an index permutation; the outcome is that of adjacent swaps.
    void FixUp(Span<SortSprite> list)
    {
        int n = list.Length;
        if (n < 2) return;
        EnsureBuffers(n);
        var k = keys;
        var p = perm;
        for (int i = 0; i < n; i++)
        {
            var s = list[i];
            recs[i] = s;
            k[i] = s == null ? default : SortKey.Of(s);
            p[i] = i;
        }
        for (int i = n - 2; i >= 0; i--)
        {
            int m = p[i];
            int j = i + 1;
            while (j < n && SortKey.MustPass(in k[m], in k[p[j]])) j++;
            if (j > i + 1)
            {
                Array.Copy(p, i + 1, p, i, j - 1 - i);
                p[j - 1] = m;
            }
        }
        for (int i = 0; i < n; i++) list[i] = recs[p[i]];
        Array.Clear(recs, 0, n);
    }
}
