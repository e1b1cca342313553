using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tinderloft;

/// One edit-mode run. The main thread is blocked from start to end, so the records do not change
/// meanwhile; the passes still read copied keys, indexed by slot (the record's place in the list
/// when the run began). The sorts are stable with the serial as last key, so a run's result does
/// not depend on the list order it starts from.
internal sealed class EditRun
{
    readonly List<SortSprite> list;
    readonly int n;
    readonly SortSprite[] recs;
    readonly SortKey[] keys;
    readonly object[] rendKey, groupKey;
    readonly int[] canon;
    readonly BlockSearch search;
    readonly int[][] leftOf;
    readonly ulong[] upBits;
    readonly int words;
    int[] order, buffer;
    int[] output;
    int outCount;

    public EditRun(List<SortSprite> list)
    {
        this.list = list;
        n = list.Count;
        recs = new SortSprite[n];
        keys = new SortKey[n];
        rendKey = new object[n];
        groupKey = new object[n];
        canon = new int[n];
        order = new int[n];
        leftOf = new int[n][];
        words = (n + 63) >> 6;
        upBits = new ulong[(long)n * words];
        foreach (var s in list) if (s != null) s.editSlot = -1;
        for (int i = 0; i < n; i++)
        {
            var s = list[i];
            order[i] = i;
            canon[i] = i;
            if (s == null) continue;
            recs[i] = s;
            keys[i] = SortKey.Of(s);
            rendKey[i] = s.sprite ? s.sprite : null;
            groupKey[i] = s.group ? s.group : null;
            if (s.editSlot < 0) s.editSlot = i;
            canon[i] = s.editSlot;
        }
        search = new BlockSearch(recs, keys, n);
    }

    void ApplyOrder()
    {
        for (int i = 0; i < n; i++) list[i] = recs[order[i]];
    }

    int[] Blocks()
    {
        int count = 0;
        foreach (int s in order) if (keys[s].type == SortSprite.Block) count++;
        var blocks = new int[count];
        count = 0;
        foreach (int s in order) if (keys[s].type == SortSprite.Block) blocks[count++] = s;
        return blocks;
    }

    /// List by ascending mapY, then every block's up and height blocks. A failed search is logged
    /// and the run goes on with what was found.
    public void UpPass()
    {
        IndexSort.Stable(order, n, ref buffer, new ByY(keys));
        ApplyOrder();
        var blocks = Blocks();
        Parallel.For(0, blocks.Length, i =>
        {
            int r = blocks[i];
            try
            {
                long row = (long)r * words;
                var res = search.Up(r, order, s =>
                {
                    int c = canon[s];
                    upBits[row + (c >> 6)] |= 1UL << (c & 63);
                });
                Publish(recs[r], res);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, "findUpblocks");
            }
        });
    }

    void Publish(SortSprite r, BlockSearch.UpResult res)
    {
        r.relatedMapX = res.relatedMapX;
        r.relatedXWidth = res.relatedXWidth;
        r.heightBlocks = search.ToSet(res.height);
        r.upBlocks = search.ToSet(res.up);
    }

    /// List by ascending mapX, every block's left blocks, then the list into edit order.
    public void LeftPass()
    {
        IndexSort.Stable(order, n, ref buffer, new ByX(keys));
        ApplyOrder();
        var blocks = Blocks();
        bool wide = true;
        foreach (int s in blocks) if (keys[s].x1 < keys[s].x0) wide = false;
        Parallel.For(0, blocks.Length, i =>
        {
            int r = blocks[i];
            var res = search.Left(r, order, wide);
            var rec = recs[r];
            rec.relatedMapX = res.relatedMapX;
            rec.relatedMapY = res.relatedMapY;
            rec.relatedYheight = res.relatedYheight;
            rec.leftBlocks = search.ToSet(res.left);
            var slots = new int[res.left.Count];
            for (int k = 0; k < slots.Length; k++) slots[k] = canon[res.left[k]];
            leftOf[r] = slots;
        });
        IndexSort.Stable(order, n, ref buffer, new EditOrder(keys, leftOf, canon));
        ApplyOrder();
    }

    int SlotOf(SortSprite s)
    {
        int slot = s.editSlot;
        return slot >= 0 && slot < n && ReferenceEquals(recs[slot], s) ? slot : -1;
    }

    // B equals A under record equality, decided by B's renderer.
    bool Equal(int b, int a) => rendKey[b] != null ? ReferenceEquals(rendKey[b], rendKey[a]) : ReferenceEquals(groupKey[b], groupKey[a]);

    /// The drawing order: each record goes in front of the first block of the output that must
    /// cover it, else to the end; tiles go first, in ascending idx.
    public void Build()
    {
        output = new int[n];
        outCount = 0;
        if (n == 0) return;
        var tiles = new List<int>();
        var leftMark = new int[n];
        var heightLeftMark = new int[n];
        int stamp = 0;
        output[outCount++] = order[0];
        for (int oi = 1; oi < n; oi++)
        {
            int a = order[oi];
            ref readonly var A = ref keys[a];
            if (A.type == SortSprite.Tile) { tiles.Add(a); continue; }
            stamp++;
            var rec = recs[a];
            bool hasHeight = false;
            if (rec != null)
            {
                if (rec.leftBlocks != null)
                    foreach (var l in rec.leftBlocks.Keys) { int s = SlotOf(l); if (s >= 0) leftMark[s] = stamp; }
                if (rec.heightBlocks != null && rec.heightBlocks.Count > 0)
                {
                    hasHeight = true;
                    foreach (var h in rec.heightBlocks.Keys)
                        if (h?.leftBlocks != null)
                            foreach (var l in h.leftBlocks.Keys) { int s = SlotOf(l); if (s >= 0) heightLeftMark[s] = stamp; }
                }
            }
            int ca = canon[a];
            int pos = outCount;
            for (int i = 0; i < outCount; i++)
            {
                int b = output[i];
                ref readonly var B = ref keys[b];
                if (B.type != SortSprite.Block || Equal(b, a)) continue;
                int cb = canon[b];
                if (leftMark[cb] == stamp)
                {
                    if (B.top >= A.z + 1) { pos = i; break; }
                    continue;
                }
                int c = SortKey.FastCase(A, B);
                bool front = c switch
                {
                    1 => (A.obsAttr == 3 && B.obsAttr == 1) || A.z < B.z,
                    2 => ((upBits[(long)b * words + (ca >> 6)] >> (ca & 63)) & 1) != 0
                         || (hasHeight && B.z >= A.z && heightLeftMark[cb] == stamp),
                    _ => B.top >= A.z + 1,
                };
                if (front) { pos = i; break; }
            }
            if (pos < outCount) Array.Copy(output, pos, output, pos + 1, outCount - pos);
            output[pos] = a;
            outCount++;
        }
        if (tiles.Count == 0) return;
        // Tiles by descending idx, each put at the start: they end in ascending idx (then serial).
        var t = tiles.ToArray();
        int[] tb = null;
        IndexSort.Stable(t, t.Length, ref tb, new TileOrder(keys));
        Array.Copy(output, 0, output, t.Length, outCount);
        for (int i = 0; i < t.Length; i++) output[i] = t[t.Length - 1 - i];
        outCount += t.Length;
    }

    /// On the main thread: each record's place in the drawing order as its sorting order.
    public void WriteOrders()
    {
        for (int i = 0; i < outCount; i++) recs[output[i]]?.WriteOrder(i);
    }

    /// Slots in drawing order, for tests.
    internal SortSprite[] DrawingOrder()
    {
        var a = new SortSprite[outCount];
        for (int i = 0; i < outCount; i++) a[i] = recs[output[i]];
        return a;
    }

    readonly struct ByY : IComparer<int>
    {
        readonly SortKey[] k;
        public ByY(SortKey[] k) { this.k = k; }
        public int Compare(int a, int b)
        {
            int c = k[a].y0.CompareTo(k[b].y0);
            return c != 0 ? c : k[a].serial.CompareTo(k[b].serial);
        }
    }

    readonly struct ByX : IComparer<int>
    {
        readonly SortKey[] k;
        public ByX(SortKey[] k) { this.k = k; }
        public int Compare(int a, int b)
        {
            int c = k[a].x0.CompareTo(k[b].x0);
            return c != 0 ? c : k[a].serial.CompareTo(k[b].serial);
        }
    }

    readonly struct TileOrder : IComparer<int>
    {
        readonly SortKey[] k;
        public TileOrder(SortKey[] k) { this.k = k; }
        public int Compare(int a, int b)
        {
            int c = k[b].idx.CompareTo(k[a].idx);
            return c != 0 ? c : k[b].serial.CompareTo(k[a].serial);
        }
    }

    /// Higher floor first; on one floor a block before its left block, blocks before the rest,
    /// and of two blocks the larger mapX, then the larger mapY; the serial settles the rest.
    readonly struct EditOrder : IComparer<int>
    {
        readonly SortKey[] k;
        readonly int[][] leftOf;
        readonly int[] canon;
        public EditOrder(SortKey[] k, int[][] leftOf, int[] canon) { this.k = k; this.leftOf = leftOf; this.canon = canon; }

        bool HasLeft(int a, int b)
        {
            var l = leftOf[a];
            if (l == null || k[a].type != SortSprite.Block) return false;
            int cb = canon[b];
            foreach (int s in l) if (s == cb) return true;
            return false;
        }

        public int Compare(int a, int b)
        {
            ref readonly var A = ref k[a];
            ref readonly var B = ref k[b];
            if (A.z != B.z) return A.z > B.z ? -1 : 1;
            if (HasLeft(a, b)) return -1;
            if (HasLeft(b, a)) return 1;
            bool ab = A.type == SortSprite.Block, bb = B.type == SortSprite.Block;
            if (ab != bb) return ab ? -1 : 1;
            if (ab)
            {
                if (A.x0 != B.x0) return A.x0 > B.x0 ? -1 : 1;
                if (A.y0 != B.y0) return A.y0 > B.y0 ? -1 : 1;
            }
            return A.serial.CompareTo(B.serial);
        }
    }
}
