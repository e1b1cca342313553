using System;
using System.Collections.Generic;
using System.Collections.Concurrent;
using System.Numerics;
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
    readonly int[] rendId, groupId;
    readonly int[] canon;
    readonly BlockSearch search;
    readonly int[][] leftOf;
    readonly ulong[] upRows, upOf;
    readonly int words;
    int[] order, buffer;
    int[] upBlocks;
    bool[] upDone;
    int[] output;
    int outCount;

    public EditRun(List<SortSprite> list)
    {
        this.list = list;
        n = list.Count;
        recs = new SortSprite[n];
        keys = new SortKey[n];
        rendId = new int[n];
        groupId = new int[n];
        var ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        canon = new int[n];
        order = new int[n];
        leftOf = new int[n][];
        words = (n + 63) >> 6;
        upRows = new ulong[(long)n * words];
        upOf = new ulong[(long)n * words];
        foreach (var s in list) if (s != null) s.editSlot = -1;
        for (int i = 0; i < n; i++)
        {
            var s = list[i];
            order[i] = i;
            canon[i] = i;
            rendId[i] = groupId[i] = -1;
            if (s == null) continue;
            recs[i] = s;
            keys[i] = SortKey.Of(s);
            // Engine objects by reference, destroyed ones included (record equality); absent ones are -1.
            if (s.sprite is not null) rendId[i] = IdOf(ids, s.sprite);
            if (s.group is not null) groupId[i] = IdOf(ids, s.group);
            if (s.editSlot < 0) s.editSlot = i;
            canon[i] = s.editSlot;
        }
        search = new BlockSearch(recs, keys, n);
    }

    static int IdOf(Dictionary<object, int> ids, object o)
    {
        if (!ids.TryGetValue(o, out int id)) ids[o] = id = ids.Count;
        return id;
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
        upBlocks = blocks;
        upDone = new bool[n];
        // Keys in list order, so that each search reads memory in sequence; as the list is in
        // ascending mapY, overlaps lie in a window and up blocks after it.
        var byY = new SortKey[n];
        var canonY = new int[n];
        int maxExtent = 0;
        for (int p = 0; p < n; p++)
        {
            byY[p] = keys[order[p]];
            canonY[p] = canon[order[p]];
            if (byY[p].type == SortSprite.Block) maxExtent = Math.Max(maxExtent, byY[p].y1 - byY[p].y0);
        }
        if (blocks.Length > 0) Parallel.ForEach(Partitioner.Create(0, blocks.Length, Math.Max(8, blocks.Length / 64)), range =>
        {
            for (int i = range.Item1; i < range.Item2; i++)
            {
                int r = blocks[i];
                try
                {
                    Publish(r, UpSorted(r, byY, canonY, maxExtent));
                }
                catch (Exception e)
                {
                    Engine.Log.Exception(e, "findUpblocks");
                }
            }
        });
        // The build asks, for one record, which blocks hold it among their up blocks: turn the rows
        // around. Each task takes 64 searching slots, which share one word of every turned row.
        Parallel.For(0, words, w =>
        {
            int end = Math.Min(n, (w + 1) * 64);
            for (int r = w * 64; r < end; r++)
            {
                long row = (long)r * words;
                ulong bit = 1UL << (r & 63);
                for (int k = 0; k < words; k++)
                {
                    ulong bits = upRows[row + k];
                    while (bits != 0)
                    {
                        int s = k * 64 + BitOperations.TrailingZeroCount(bits);
                        bits &= bits - 1;
                        upOf[(long)s * words + w] |= bit;
                    }
                }
            }
        });
    }

    [ThreadStatic] static List<int> upScratch, heightScratch;

    /// The up-block search over the list in ascending mapY; same answers as a scan of the whole
    /// list in order, since overlapping blocks start at most maxExtent rows above R and blocks
    /// wholly beyond R come after every block that is not.
    BlockSearch.UpResult UpSorted(int r, SortKey[] byY, int[] canonY, int maxExtent)
    {
        ref readonly var R = ref keys[r];
        int self = canon[r];
        var up = upScratch ??= new List<int>();
        var height = heightScratch ??= new List<int>();
        up.Clear();
        height.Clear();
        int beyond = FirstAbove(byY, R.y1);
        int from = FirstAbove(byY, (int)Math.Max(int.MinValue, (long)R.y0 - maxExtent - 1));
        for (int q = from; q < beyond; q++)
        {
            ref readonly var S = ref byY[q];
            if (S.type != SortSprite.Block || canonY[q] == self) continue;
            if (SortKey.FastCase(R, S) == 1 && S.z >= R.z) height.Add(order[q]);
        }
        int rx0 = R.x0, rx1 = R.x1;
        long row = (long)r * words;
        for (int q = beyond; q < n; q++)
        {
            ref readonly var S = ref byY[q];
            if (S.type != SortSprite.Block || S.x1 < rx0 || S.x0 > rx1 || canonY[q] == self) continue;
            if (S.x0 < rx0) rx0 = S.x0;
            if (S.x1 > rx1) rx1 = S.x1;
            up.Add(order[q]);
            int c = canonY[q];
            upRows[row + (c >> 6)] |= 1UL << (c & 63);
        }
        return new BlockSearch.UpResult { up = up, height = height, relatedMapX = rx0, relatedXWidth = rx1 };
    }

    // First position whose mapY is greater than y.
    static int FirstAbove(SortKey[] byY, int y)
    {
        int lo = 0, hi = byY.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (byY[mid].y0 > y) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    // The up blocks become sets later (PublishUpBlocks), alongside the left pass and the build,
    // which read only the bits.
    void Publish(int slot, BlockSearch.UpResult res)
    {
        var r = recs[slot];
        r.relatedMapX = res.relatedMapX;
        r.relatedXWidth = res.relatedXWidth;
        r.heightBlocks = search.ToSet(res.height);
        upDone[slot] = true;
    }

    /// Hands each searched block its row of up-block bits; the record turns it into its set on
    /// first read, so the main thread does not wait for hundreds of thousands of set entries.
    public void PublishUpBlocks()
    {
        if (upBlocks == null) return;
        foreach (int r in upBlocks)
            if (upDone[r]) recs[r].DeferUpBlocks(this, r);
    }

    /// The up blocks of the record at a slot, from its row of bits, as a new set.
    internal Dictionary<SortSprite, bool> UpSet(int r)
    {
        long row = (long)r * words;
        int count = 0;
        for (int k = 0; k < words; k++) count += BitOperations.PopCount(upRows[row + k]);
        var set = SortSprite.NewSet(count);
        for (int k = 0; k < words; k++)
        {
            ulong bits = upRows[row + k];
            while (bits != 0)
            {
                set[recs[k * 64 + BitOperations.TrailingZeroCount(bits)]] = true;
                bits &= bits - 1;
            }
        }
        return set;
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

    /// What the build reads of a record already in the output, kept in output order so that the
    /// scan reads memory in sequence; the rest is looked up by slot when a decision needs it.
    struct OutKey
    {
        public int x0, y0, x1, y1, z, top, canon;
        public short type, obs;
    }

    OutKey Out(int s)
    {
        ref readonly var k = ref keys[s];
        return new OutKey
        {
            x0 = k.x0, y0 = k.y0, x1 = k.x1, y1 = k.y1, z = k.z, top = k.top, canon = canon[s],
            type = k.type == SortSprite.Block ? (short)SortSprite.Block : (short)0,
            obs = k.obsAttr == 1 ? (short)1 : (short)0,
        };
    }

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
        var outKeys = new OutKey[n];
        outKeys[0] = Out(order[0]);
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
            long rowA = (long)canon[a] * words;
            int aRend = rendId[a], aGroup = groupId[a];
            bool aGroupGone = !recs[a].group;
            bool aUnderKind1 = A.obsAttr == 3;
            int pos = outCount;
            for (int i = 0; i < outCount; i++)
            {
                ref readonly var B = ref outKeys[i];
                if (B.type != SortSprite.Block) continue;
                bool front;
                if (leftMark[B.canon] == stamp)
                {
                    if (B.top < A.z + 1) continue;
                    front = true;
                }
                else if (A.x1 < B.x0 || A.y1 < B.y0)
                    front = ((upOf[rowA + (B.canon >> 6)] >> (B.canon & 63)) & 1) != 0
                            || (hasHeight && B.z >= A.z && heightLeftMark[B.canon] == stamp);
                else if (B.y1 < A.y0 || B.x1 < A.x0)
                    front = B.top >= A.z + 1;
                else
                    front = (aUnderKind1 && B.obs == 1) || A.z < B.z;
                if (!front) continue;
                // A record equal to A (decided by its renderer) is passed over.
                int bRend = rendId[B.canon], bGroup = groupId[B.canon];
                if (bRend >= 0 ? bRend == aRend : bGroup >= 0 ? bGroup == aGroup : aGroupGone) continue;
                pos = i;
                break;
            }
            if (pos < outCount)
            {
                Array.Copy(output, pos, output, pos + 1, outCount - pos);
                Array.Copy(outKeys, pos, outKeys, pos + 1, outCount - pos);
            }
            output[pos] = a;
            outKeys[pos] = Out(a);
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
