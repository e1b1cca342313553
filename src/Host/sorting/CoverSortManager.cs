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

    // The per-frame sort keeps, between calls, the list in weight order (the drawing order is that
    // order after the fix-up, far from it), so that the next sort starts from nearly sorted input.
    SortSprite[] weightOrder = new SortSprite[64];
    int weightCount;
    int memberStamp;
    SortKey[] keys = new SortKey[64];
    int[] placed = new int[64];
    readonly FixUpPass fixUp = new();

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
        int n = span.Length;
        EnsureBuffers(n);
        if (!SameMembers(span))
        {
            if (weightCount > n) Array.Clear(weightOrder, n, weightCount - n);
            span.CopyTo(weightOrder);
            weightCount = n;
        }
        var order = weightOrder.AsSpan(0, n);
        SortByWeight(order);
        FixUp(order, span);
        WriteOrders(span);
        _needSort = false;
        tickTime = 0;
    }

    public void tryMoveFront()
    {
        var span = CollectionsMarshal.AsSpan(sortList);
        EnsureBuffers(span.Length);
        var copy = mergeBuffer.AsSpan(0, span.Length);
        span.CopyTo(copy);
        FixUp(copy, span);
        copy.Clear();
    }

    public void setSpriteZorder() => WriteOrders(CollectionsMarshal.AsSpan(sortList));

    public void removeSortSprite(SortSprite sprite)
    {
        for (int i = 0; i < sortList.Count; i++)
        {
            var listed = sortList[i];
            if (listed != null && listed.Equals(sprite))
            {
                sortList.RemoveAt(i);
                ForgetWeightOrder();
                return;
            }
        }
    }

    public void clearAllSortSprite()
    {
        sortList.Clear();
        ForgetWeightOrder();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    // Drops the kept references so that removed records are not held here.
    void ForgetWeightOrder()
    {
        Array.Clear(weightOrder, 0, weightCount);
        weightCount = 0;
    }

    /// Whether the kept weight order holds exactly the listed records (as a multiset).
    bool SameMembers(Span<SortSprite> list)
    {
        if (weightCount != list.Length) return false;
        int stamp = ++memberStamp;
        for (int i = 0; i < weightCount; i++)
        {
            var s = weightOrder[i];
            if (s == null) return false;
            if (s.memberStamp != stamp) { s.memberStamp = stamp; s.memberCount = 0; }
            s.memberCount++;
        }
        foreach (var s in list)
        {
            if (s == null || s.memberStamp != stamp || --s.memberCount < 0) return false;
        }
        return true;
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

    /// The kept weight order is disturbed only by the records moved since: insertion sort is linear
    /// in that. Input far from weight order (many descents) goes through a merge sort instead.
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
        MergeSort(list, mergeBuffer.AsSpan(0, n));
        Array.Clear(mergeBuffer, 0, n);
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
        var kept = new SortSprite[size];
        Array.Copy(weightOrder, kept, weightCount);
        weightOrder = kept;
        keys = new SortKey[size];
        placed = new int[size];
        mergeBuffer = new SortSprite[size];
    }

    SortSprite[] mergeBuffer = new SortSprite[64];

    /// The fix-up pass over records in weight order; the drawing order goes to the list.
    void FixUp(Span<SortSprite> byWeight, Span<SortSprite> list)
    {
        int n = byWeight.Length;
        if (n == 0) return;
        for (int i = 0; i < n; i++) keys[i] = byWeight[i] == null ? default : SortKey.Of(byWeight[i]);
        fixUp.Run(keys, n, placed);
        for (int i = 0; i < n; i++) list[i] = byWeight[placed[i]];
    }
}
