using System;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// Every renderer and the order they draw in, kept between frames.
///
/// Each renderer holds a slot, a place in arrays that follow creation order and so memory order.
/// The draw order is a sorted list of (key, creation serial, slot). Renderers whose key may have
/// changed (a new order, a new or lost sorting group, a group's new order, added or destroyed) are
/// marked; a refresh takes the marked ones out, sorts them and merges them back in one pass over the
/// arrays, without visiting the others. The order is always what a full sort by (key, serial) gives.
///
/// Drawing a camera takes two passes: the first walks the slots in memory order and works out each
/// sprite's quad into a compact array; the second walks the draw order and hands the quads (or, for
/// other renderers, their own Render) to the device. Only the first pass touches the objects.
internal sealed class RenderOrder
{
    // The draw order.
    long[] keys = new long[64];
    int[] serials = new int[64];
    int[] slotOf = new int[64];
    long[] spareKeys = new long[64];
    int[] spareSerials = new int[64];
    int[] spareSlots = new int[64];
    int count;

    // The slots.
    Renderer[] slots = new Renderer[64];
    SpriteQuad[] quads = new SpriteQuad[64];
    byte[] kinds = new byte[64];
    int slotCount;
    readonly Stack<int> freeSlots = new();

    readonly List<Renderer> marked = new();
    readonly List<Renderer> moved = new();
    readonly List<Transform> walk = new();

    const byte Hidden = 0, Quad = 1, Custom = 2;

    public int Count => count;

    public void Add(Renderer r)
    {
        if (freeSlots.Count > 0) r.slot = freeSlots.Pop();
        else
        {
            if (slotCount == slots.Length)
            {
                Array.Resize(ref slots, slotCount * 2);
                Array.Resize(ref quads, slotCount * 2);
                Array.Resize(ref kinds, slotCount * 2);
            }
            r.slot = slotCount++;
        }
        slots[r.slot] = r;
        Mark(r);
    }

    /// The renderer's key may have changed, or it was destroyed.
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
                slotOf[IndexOf(r)] = -1;
                r.inOrder = false;
                removed++;
            }
            if (r.destroyed)
            {
                if (r.slot >= 0)
                {
                    slots[r.slot] = null;
                    quads[r.slot] = default;
                    freeSlots.Push(r.slot);
                    r.slot = -1;
                }
                continue;
            }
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

    // The kept entries (those not taken out) and the sorted moved ones, into the spares: the kept
    // entries between two moved ones are copied as blocks, so a frame with few changes is cheap.
    void Merge(int total)
    {
        if (spareKeys.Length < total)
        {
            int size = Math.Max(total, spareKeys.Length * 2);
            spareKeys = new long[size];
            spareSerials = new int[size];
            spareSlots = new int[size];
        }
        int i = 0, k = 0;
        foreach (var r in moved)
        {
            int at = UpperBound(i, r.sortKey, r.serial);
            k = CopyKept(i, at, k);
            spareKeys[k] = r.sortKey;
            spareSerials[k] = r.serial;
            spareSlots[k] = r.slot;
            k++;
            i = at;
        }
        k = CopyKept(i, count, k);
        (keys, spareKeys) = (spareKeys, keys);
        (serials, spareSerials) = (spareSerials, serials);
        (slotOf, spareSlots) = (spareSlots, slotOf);
        count = k;
        if (spareKeys.Length < keys.Length)
        {
            spareKeys = new long[keys.Length];
            spareSerials = new int[keys.Length];
            spareSlots = new int[keys.Length];
        }
    }

    // The first place from `from` on whose entry sorts after (key, serial). Entries taken out keep
    // their keys, so the arrays stay sorted for the search.
    int UpperBound(int from, long key, int serial)
    {
        int lo = from, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            bool after = keys[mid] != key ? keys[mid] > key : serials[mid] > serial;
            if (after) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    // Copies the kept entries of [from, to) to place k of the spares; returns the next place.
    int CopyKept(int from, int to, int k)
    {
        while (from < to)
        {
            int hole = Array.IndexOf(slotOf, -1, from, to - from);
            int end = hole < 0 ? to : hole;
            int n = end - from;
            if (n > 0)
            {
                Array.Copy(keys, from, spareKeys, k, n);
                Array.Copy(serials, from, spareSerials, k, n);
                Array.Copy(slotOf, from, spareSlots, k, n);
                k += n;
            }
            from = end + 1;
        }
        return k;
    }

    /// Draws what the camera sees, in draw order.
    public void Draw(RenderContext ctx, int cullingMask, int activeVersion)
    {
        // A renderer that throws is logged and skipped; the pass goes on after it.
        for (int s = 0; s < slotCount; s = PrepareFrom(s, ctx, cullingMask, activeVersion) + 1) { }
        for (int i = 0; i < count; i = DrawFrom(i, ctx) + 1) { }
    }

    // Works out the quads from slot s on; returns the slot count, or the slot whose renderer threw.
    int PrepareFrom(int s, RenderContext ctx, int cullingMask, int activeVersion)
    {
        try
        {
            for (; s < slotCount; s++)
            {
                var r = slots[s];
                if (r == null || (cullingMask & (1 << r.Layer)) == 0 || !r.IsDrawn(activeVersion)) kinds[s] = Hidden;
                else kinds[s] = r.PrepareQuad(ctx, ref quads[s]) ? Quad : r.DrawsQuads ? Hidden : Custom;
            }
        }
        catch (Exception e)
        {
            kinds[s] = Hidden;
            Log.Exception(e, $"Render of {slots[s].Name} failed");
        }
        return s;
    }

    // Draws from place i of the draw order on; returns the count, or the place whose renderer threw.
    int DrawFrom(int i, RenderContext ctx)
    {
        var device = ctx.Device;
        try
        {
            for (; i < count; i++)
            {
                int s = slotOf[i];
                byte kind = kinds[s];
                if (kind == Quad)
                {
                    ref var q = ref quads[s];
                    device.DrawTexture(q.Texture, q.Source, q.Destination, default, 0, q.Tint);
                }
                else if (kind == Custom) slots[s].Render(ctx);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Render of {slots[slotOf[i]].Name} failed");
        }
        return i;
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

/// One textured quad, worked out ahead of drawing.
internal struct SpriteQuad
{
    public Texture2D Texture;
    public RectF Source, Destination;
    public Color Tint;
}
