using System;
using System.Collections.Generic;

namespace Tinderloft;

/// The three relation searches of the edit mode over a copied list: keys and records in list
/// order. They read only the copy and return their results, which the caller publishes.
internal sealed class BlockSearch
{
    public readonly int count;
    public readonly SortSprite[] recs;
    public readonly SortKey[] keys;

    public BlockSearch(List<SortSprite> list)
    {
        count = list.Count;
        recs = new SortSprite[count];
        keys = new SortKey[count];
        for (int i = 0; i < count; i++)
        {
            recs[i] = list[i];
            keys[i] = SortKey.Of(list[i]);
        }
    }

    public BlockSearch(SortSprite[] recs, SortKey[] keys, int count)
    {
        this.recs = recs;
        this.keys = keys;
        this.count = count;
    }

    [ThreadStatic] static List<int> upScratch, heightScratch;

    public struct UpResult
    {
        public List<int> up, height;
        public int relatedMapX, relatedXWidth;
    }

    public struct LeftResult
    {
        public List<int> left;
        public int relatedMapX, relatedMapY, relatedYheight;
    }

    /// Up blocks of the record at position r: blocks wholly beyond it along y whose columns meet
    /// a range that widens with each one found; and height blocks: overlapping blocks on its floor
    /// or higher. Positions are into this list.
    public UpResult Up(int r, Span<int> order)
    {
        var R = keys[r];
        var self = recs[r];
        // Reused per thread: the caller turns the lists into sets before its next search.
        var up = upScratch ??= new List<int>();
        var height = heightScratch ??= new List<int>();
        up.Clear();
        height.Clear();
        var res = new UpResult { up = up, height = height };
        int rx0 = R.x0, rx1 = R.x1;
        foreach (int s in order)
        {
            ref readonly var S = ref keys[s];
            if (S.type != SortSprite.Block || ReferenceEquals(recs[s], self)) continue;
            if (S.y0 <= R.y1)
            {
                if (SortKey.FastCase(R, S) == 1 && S.z >= R.z) res.height.Add(s);
            }
            else if (S.x1 >= rx0 && S.x0 <= rx1)
            {
                if (S.x0 < rx0) rx0 = S.x0;
                if (S.x1 > rx1) rx1 = S.x1;
                res.up.Add(s);
            }
        }
        res.relatedMapX = rx0;
        res.relatedXWidth = rx1;
        return res;
    }

    /// Left blocks of the record at position r: blocks that end before a moving column limit and
    /// whose rows meet a widening row range. With footprints at least one cell wide and the list
    /// in ascending mapX, only the first one found can qualify, so the scan may stop there.
    public LeftResult Left(int r, Span<int> order, bool ascendingWide)
    {
        var R = keys[r];
        var self = recs[r];
        var res = new LeftResult { left = new List<int>(1) };
        int limit = R.x0, ry0 = R.y0, ry1 = R.y1;
        foreach (int s in order)
        {
            ref readonly var S = ref keys[s];
            if (ascendingWide && S.x0 >= limit) break;
            if (S.type != SortSprite.Block || ReferenceEquals(recs[s], self)) continue;
            if (S.x1 < limit && S.y1 >= ry0 && S.y0 <= ry1)
            {
                res.left.Add(s);
                if (S.y0 < ry0) ry0 = S.y0;
                if (S.y1 > ry1) ry1 = S.y1;
                limit = S.x0;
            }
        }
        res.relatedMapX = limit;
        res.relatedMapY = ry0;
        res.relatedYheight = ry1;
        return res;
    }

    /// Blocks to add to R's up blocks: each block S, other than those equal to R, that lies wholly
    /// beyond some member along y and shares a column with it; members found count at once.
    public List<int> Widen(SortKey[] members, int memberCount, bool[] equalsR)
    {
        var grown = new List<SortKey>(memberCount + 8);
        for (int i = 0; i < memberCount; i++) grown.Add(members[i]);
        var added = new List<int>();
        for (int s = 0; s < count; s++)
        {
            ref readonly var S = ref keys[s];
            if (S.type != SortSprite.Block || equalsR[s]) continue;
            foreach (var U in grown)
            {
                if (U.y1 < S.y0 && U.x0 <= S.x1 && U.x1 >= S.x0)
                {
                    added.Add(s);
                    grown.Add(S);
                    break;
                }
            }
        }
        return added;
    }

    public Dictionary<SortSprite, bool> ToSet(List<int> positions)
    {
        var set = SortSprite.NewSet(positions.Count);
        foreach (int p in positions) set[recs[p]] = true;
        return set;
    }
}
