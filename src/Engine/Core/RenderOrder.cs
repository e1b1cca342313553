using System;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// The draw order of every renderer, kept between frames. Each frame only the renderers whose sort
/// key changed, and those added since, are sorted and merged back; destroyed ones drop out. The
/// result is always what a full sort by (key, creation order) would give.
internal sealed class RenderOrder
{
    Renderer[] order = new Renderer[64];
    Renderer[] spare = new Renderer[64];
    Renderer[] moved = new Renderer[64];
    int count;
    readonly List<Renderer> added = new();
    int hierarchyVersion;

    public int HierarchyVersion => hierarchyVersion;

    public int Count => count;
    public Renderer this[int i] => order[i];

    public void Add(Renderer r) => added.Add(r);

    /// A parent or a sorting group changed somewhere: every renderer looks up its group again.
    public void HierarchyChanged() => hierarchyVersion++;

    public void Refresh(bool anyGroups)
    {
        int need = count + added.Count;
        if (order.Length < need)
        {
            int size = Math.Max(need, order.Length * 2);
            Array.Resize(ref order, size);
            spare = new Renderer[size];
            moved = new Renderer[size];
        }
        int kept = 0, changed = 0;
        for (int i = 0; i < count; i++)
        {
            var r = order[i];
            order[i] = null;
            if (r.destroyed) continue;
            long key = KeyOf(r, anyGroups);
            if (key != r.sortKey)
            {
                r.sortKey = key;
                moved[changed++] = r;
            }
            else order[kept++] = r;
        }
        foreach (var r in added)
        {
            if (r.destroyed) continue;
            r.sortKey = KeyOf(r, anyGroups);
            moved[changed++] = r;
        }
        added.Clear();
        if (changed == 0)
        {
            count = kept;
            return;
        }
        moved.AsSpan(0, changed).Sort(drawOrder);
        count = Merge(order, kept, moved, changed, spare);
        Array.Clear(moved, 0, changed);
        (order, spare) = (spare, order);
    }

    static int Merge(Renderer[] a, int na, Renderer[] b, int nb, Renderer[] into)
    {
        int i = 0, j = 0, k = 0;
        while (i < na && j < nb)
            into[k++] = Compare(a[i], b[j]) <= 0 ? a[i++] : b[j++];
        while (i < na) into[k++] = a[i++];
        while (j < nb) into[k++] = b[j++];
        Array.Clear(a, 0, na);
        return k;
    }

    long KeyOf(Renderer r, bool anyGroups)
    {
        SortingGroup g = null;
        if (anyGroups)
        {
            if (r.groupVersion != hierarchyVersion)
            {
                r.group = r.GameObject.GetComponentInParent<SortingGroup>();
                r.groupVersion = hierarchyVersion;
            }
            g = r.group;
        }
        return g == null ? ((long)r.SortingOrder << 32) | 0x80000000L : ((long)g.SortingOrder << 32) | (uint)(r.SortingOrder + int.MinValue);
    }

    static readonly Comparison<Renderer> drawOrder = Compare;

    /// Sorting order first (a group's order for its members), then order within the group, then the
    /// renderer's creation order so that equal orders never flicker.
    internal static int Compare(Renderer a, Renderer b)
    {
        int c = a.sortKey.CompareTo(b.sortKey);
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    }
}
