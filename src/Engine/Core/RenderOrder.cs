using System;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// The draw order of every renderer, kept between frames. Renderers whose sort key may have changed
/// (a new order, a new or lost sorting group, a group's new order, added or destroyed) are marked;
/// a refresh takes the marked ones out, sorts them and merges them back in one pass over the arrays,
/// without visiting the others. The result is always what a full sort by (key, creation order) gives.
internal sealed class RenderOrder
{
    Renderer[] order = new Renderer[64];
    long[] keys = new long[64];
    int[] serials = new int[64];
    Renderer[] spareOrder = new Renderer[64];
    long[] spareKeys = new long[64];
    int[] spareSerials = new int[64];
    int count;
    readonly List<Renderer> marked = new();
    readonly List<Renderer> moved = new();
    readonly List<Transform> walk = new();

    public int Count => count;
    public Renderer this[int i] => order[i];

    /// The renderer's key may have changed, or it was added or destroyed.
    public void Mark(Renderer r)
    {
        if (r.orderMarked) return;
        r.orderMarked = true;
        marked.Add(r);
    }

    /// Every renderer below the transform, which itself included, may have another sorting group.
    public void MarkSubtree(Transform root)
    {
        walk.Clear();
        walk.Add(root);
        for (int w = 0; w < walk.Count; w++)
        {
            var t = walk[w];
            foreach (var c in t.GameObject.components)
                if (c is Renderer r) Mark(r);
            for (int i = 0; i < t.ChildCount; i++) walk.Add(t.GetChild(i));
        }
        walk.Clear();
    }

    public void Refresh()
    {
        if (marked.Count == 0) return;
        int removed = 0;
        foreach (var r in marked)
        {
            r.orderMarked = false;
            if (r.inOrder)
            {
                order[IndexOf(r)] = null;
                r.inOrder = false;
                removed++;
            }
            if (r.destroyed) continue;
            r.sortKey = KeyOf(r);
            r.inOrder = true;
            moved.Add(r);
        }
        marked.Clear();
        moved.Sort(drawOrder);
        Merge(count - removed + moved.Count);
        moved.Clear();
    }

    int IndexOf(Renderer r)
    {
        long key = r.sortKey;
        int serial = r.serial, lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int c = keys[mid] != key ? keys[mid].CompareTo(key) : serials[mid].CompareTo(serial);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1; else hi = mid - 1;
        }
        throw new InvalidOperationException("A renderer is missing from the draw order.");
    }

    // One pass: the kept entries (those not taken out) and the sorted moved ones, into the spares.
    void Merge(int total)
    {
        if (spareOrder.Length < total)
        {
            int size = Math.Max(total, spareOrder.Length * 2);
            spareOrder = new Renderer[size];
            spareKeys = new long[size];
            spareSerials = new int[size];
        }
        int i = 0, j = 0, k = 0, n = moved.Count;
        while (i < count || j < n)
        {
            if (i < count && order[i] == null) { i++; continue; }
            bool takeKept = j == n || (i < count && (keys[i] != moved[j].sortKey ? keys[i] < moved[j].sortKey : serials[i] < moved[j].serial));
            if (takeKept)
            {
                spareOrder[k] = order[i];
                spareKeys[k] = keys[i];
                spareSerials[k] = serials[i];
                i++;
            }
            else
            {
                var r = moved[j++];
                spareOrder[k] = r;
                spareKeys[k] = r.sortKey;
                spareSerials[k] = r.serial;
            }
            k++;
        }
        Array.Clear(order, 0, count);
        (order, spareOrder) = (spareOrder, order);
        (keys, spareKeys) = (spareKeys, keys);
        (serials, spareSerials) = (spareSerials, serials);
        count = k;
        if (spareOrder.Length < order.Length)
        {
            spareOrder = new Renderer[order.Length];
            spareKeys = new long[order.Length];
            spareSerials = new int[order.Length];
        }
    }

    static long KeyOf(Renderer r)
    {
        var g = r.GameObject.GetComponentInParent<SortingGroup>();
        return g == null ? ((long)r.SortingOrder << 32) | 0x80000000L : ((long)g.SortingOrder << 32) | (uint)(r.SortingOrder + int.MinValue);
    }

    static readonly Comparison<Renderer> drawOrder = Compare;

    /// Sorting order first (a group's order for its members), then order within the group, then the
    /// renderer's creation order so that equal orders never flicker.
    static int Compare(Renderer a, Renderer b)
    {
        int c = a.sortKey.CompareTo(b.sortKey);
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    }
}
