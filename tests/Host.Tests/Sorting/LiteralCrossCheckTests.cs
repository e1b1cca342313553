using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Sorting;

/// Random maps run through the manager and through a step-by-step rendering of the three
/// orderings over twin records (same fields, own renderers, never registered); the results must
/// be the same. Registration order gives unique idx, so the reference breaks ties on idx where
/// the manager breaks them on the serial.
public class LiteralCrossCheckTests : SortFixture
{
    readonly List<SortSprite> ours = new();
    readonly List<SortSprite> twins = new();
    readonly Dictionary<SortSprite, SortSprite> twinOf = new(ReferenceEqualityComparer.Instance);

    void RandomMap(int seed, int count, int side, bool editMap, int minSize = 1)
    {
        var rnd = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            int type = editMap ? (rnd.Next(4) == 0 ? rnd.Next(4) : SortSprite.Block) : rnd.Next(4);
            var s = Sprite(type, rnd.Next(1, side), rnd.Next(1, side), rnd.Next(1, 4), rnd.Next(minSize, 4), rnd.Next(minSize, 4),
                zIndex: rnd.Next(3), obsAttr: rnd.Next(4), altitude: rnd.Next(2), name: "r" + i);
            ours.Add(s);
        }
        var keep = CoverSortManager.Instance;
        CoverSortManager.Instance = null;
        try
        {
            foreach (var s in ours)
            {
                var t = new SortSprite(new GameObject("t" + s.name).AddComponent<SpriteRenderer>())
                {
                    name = s.name, altitude = s.altitude, idx = s.idx,
                };
                t.init(s.sortType, s.width, s.height, s.zIndex, s.obsAttr);
                t.setMapPosition(s.mapX, s.mapY, s.mapZ);
                twins.Add(t);
                twinOf[s] = t;
            }
        }
        finally { CoverSortManager.Instance = keep; }
    }

    void AssertSameOrders()
    {
        for (int i = 0; i < ours.Count; i++)
            Assert.True(Order(ours[i]) == Order(twins[i]), $"{ours[i].name}: ours {Order(ours[i])}, reference {Order(twins[i])}");
    }

    void AssertSameSet(Dictionary<SortSprite, bool> mine, Dictionary<SortSprite, bool> theirs, string what, string who)
    {
        var a = mine == null ? null : mine.Keys.Select(k => twinOf[k].name).OrderBy(n => n).ToArray();
        var b = theirs?.Keys.Select(k => k.name).OrderBy(n => n).ToArray();
        Assert.True(a == null ? b == null : b != null && a.SequenceEqual(b), $"{what} of {who} differ");
    }

    [Theory]
    [InlineData(31, 300, 20)]
    [InlineData(32, 900, 30)]
    [InlineData(33, 400, 8)]   // crowded: many overlaps
    public void The_per_frame_sort_matches_the_steps_taken_literally(int seed, int count, int side)
    {
        RandomMap(seed, count, side, editMap: false);
        var reference = new LiteralOrderings(twins);
        var rnd = new Random(seed);
        for (int round = 0; round < 4; round++)
        {
            SortNow();
            reference.sortAllSprite();
            Assert.Equal(reference.sortList.Select(t => t.name), Manager.sortList.Select(s => s.name));
            AssertSameOrders();
            for (int k = 0; k < 1 + round * 5; k++)
            {
                int i = rnd.Next(count);
                int x = rnd.Next(1, side), y = rnd.Next(1, side), z = rnd.Next(1, 4);
                ours[i].setMapPosition(x, y, z);
                twins[i].setMapPosition(x, y, z);
            }
        }
    }

    [Theory]
    [InlineData(41, 150, 15)]
    [InlineData(42, 500, 25)]
    [InlineData(43, 300, 8)]
    public void The_edit_mode_ordering_matches_the_steps_taken_literally(int seed, int count, int side)
    {
        RandomMap(seed, count, side, editMap: true);
        var reference = new LiteralOrderings(twins);
        Manager.findEditBlock();
        reference.findEditBlock();
        AssertSameOrders();
        Assert.Equal(reference.sortList.Select(t => t.name), Manager.sortList.Select(s => s.name));
        for (int i = 0; i < count; i++)
        {
            SortSprite s = ours[i], t = twins[i];
            AssertSameSet(s.upBlocks, t.upBlocks, "up blocks", s.name);
            AssertSameSet(s.leftBlocks, t.leftBlocks, "left blocks", s.name);
            AssertSameSet(s.heightBlocks, t.heightBlocks, "height blocks", s.name);
            Assert.Equal((t.relatedMapX, t.relatedMapY, t.relatedXWidth, t.relatedYheight),
                (s.relatedMapX, s.relatedMapY, s.relatedXWidth, s.relatedYheight));
        }
        Assert.Contains(ours, s => s.upBlocks is { Count: > 1 });
        Assert.Contains(ours, s => s.leftBlocks is { Count: 1 });
    }

    [Theory]
    [InlineData(61, 300, 15)]
    [InlineData(62, 200, 6)]
    public void The_searches_that_scripts_start_match_the_steps_taken_literally(int seed, int count, int side)
    {
        RandomMap(seed, count, side, editMap: true, minSize: 0);
        var reference = new LiteralOrderings(twins);
        var rnd = new Random(seed);
        for (int k = 0; k < 40; k++)
        {
            int i = rnd.Next(count);
            SortSprite s = ours[i], t = twins[i];
            Assert.True(Manager.findUpblocks(i).Wait(TimeSpan.FromSeconds(10)));
            reference.findUpblocks(t);
            Assert.True(Manager.findLeftBlocks(i).Wait(TimeSpan.FromSeconds(10)));
            reference.findLeftBlocks(t);
            Assert.True(Manager.findUpblocksBySelfUpblocks(i).Wait(TimeSpan.FromSeconds(10)));
            reference.findUpblocksBySelfUpblocks(t);
            AssertSameSet(s.upBlocks, t.upBlocks, "up blocks", s.name);
            AssertSameSet(s.leftBlocks, t.leftBlocks, "left blocks", s.name);
            AssertSameSet(s.heightBlocks, t.heightBlocks, "height blocks", s.name);
            Assert.Equal((t.relatedMapX, t.relatedMapY, t.relatedXWidth, t.relatedYheight),
                (s.relatedMapX, s.relatedMapY, s.relatedXWidth, s.relatedYheight));
        }
    }

    // Empty footprints (width or height 0) may hold more than one left block; the relations do not
    // depend on how the edit order then ties, so only they are compared.
    [Theory]
    [InlineData(44, 300, 12)]
    [InlineData(45, 600, 20)]
    public void The_edit_mode_relations_match_for_empty_footprints_too(int seed, int count, int side)
    {
        RandomMap(seed, count, side, editMap: true, minSize: 0);
        var reference = new LiteralOrderings(twins);
        Manager.findEditBlock();
        reference.findEditBlock();
        for (int i = 0; i < count; i++)
        {
            SortSprite s = ours[i], t = twins[i];
            AssertSameSet(s.upBlocks, t.upBlocks, "up blocks", s.name);
            AssertSameSet(s.leftBlocks, t.leftBlocks, "left blocks", s.name);
            AssertSameSet(s.heightBlocks, t.heightBlocks, "height blocks", s.name);
            Assert.Equal((t.relatedMapX, t.relatedMapY, t.relatedXWidth, t.relatedYheight),
                (s.relatedMapX, s.relatedMapY, s.relatedXWidth, s.relatedYheight));
        }
        Assert.Contains(ours, s => s.leftBlocks is { Count: > 1 });
    }

    [Theory]
    [InlineData(51, 300, 20)]
    [InlineData(52, 600, 12)]
    public void The_role_placement_matches_the_steps_taken_literally(int seed, int count, int side)
    {
        RandomMap(seed, count, side, editMap: false);
        var reference = new LiteralOrderings(twins);
        SortNow();
        reference.sortAllSprite();
        PlaceRoles();
        reference.sortRole();
        AssertSameOrders();
        for (int i = 0; i < count; i++)
        {
            SortSprite s = ours[i], t = twins[i];
            Assert.Equal((t.zIndex, t.depthWeight), (s.zIndex, s.depthWeight));
            Assert.Equal(t.afterMeList?.Select(r => r.name), s.afterMeList?.Select(r => r.name));
        }
        // The map exercises both ranges.
        Assert.Contains(ours, s => s.afterMeList is { Count: > 1 });
        Assert.Contains(ours, s => Order(s) >= 32000);
    }
}

/// The orderings' steps one by one over a plain list: comparison sorts, one-place swaps, list
/// insertions, sets grown as found.
sealed class LiteralOrderings
{
    public readonly List<SortSprite> sortList;

    public LiteralOrderings(IEnumerable<SortSprite> records) => sortList = new List<SortSprite>(records);

    static int _fastCase(SortSprite a, SortSprite b)
    {
        if (a.xWdith < b.mapX) return 2;
        if (a.yHeight < b.mapY) return 2;
        if (b.yHeight < a.mapY) return 4;
        if (b.xWdith < a.mapX) return 4;
        return 1;
    }

    static bool compareZ(SortSprite a, SortSprite b)
    {
        if (a.mapZ < b.mapZ) return true;
        if (a.mapZ > b.mapZ) return false;
        if (a.sortType == 2 && b.sortType == 2)
        {
            if (a.xWdith - 2 < b.mapX) return false;
            if (a.yHeight - 2 < b.mapY) return false;
            if (b.yHeight - 2 < a.mapY) return true;
            if (b.xWdith - 2 < a.mapX) return true;
        }
        if (a.zIndex < b.zIndex) return true;
        if (a.zIndex > b.zIndex) return false;
        return a.idx < b.idx;
    }

    static void Write(SortSprite s, int order)
    {
        if (s.sprite) s.sprite.SortingOrder = order;
        else if (s.group) s.group.SortingOrder = order;
    }

    public void sortAllSprite()
    {
        sortList.Sort((a, b) => a.depthWeight != b.depthWeight ? a.depthWeight.CompareTo(b.depthWeight) : a.idx.CompareTo(b.idx));
        int n = sortList.Count;
        for (int i = n - 2; i >= 0; i--)
        {
            for (int j = i; j + 1 < n; j++)
            {
                SortSprite moving = sortList[j], next = sortList[j + 1];
                int c = _fastCase(moving, next);
                bool swap = c == 2 || (c == 1 && !compareZ(moving, next))
                    || (c == 4 && moving.sortType == 3 && next.sortType == 3 && moving.idx > next.idx);
                if (!swap) break;
                sortList[j] = next;
                sortList[j + 1] = moving;
            }
        }
        for (int i = 0; i < n; i++) Write(sortList[i], i);
    }

    static Dictionary<SortSprite, bool> NewSet() => new(ReferenceEqualityComparer.Instance);
    static bool Has(Dictionary<SortSprite, bool> set, SortSprite s) => set != null && set.ContainsKey(s);

    public void findUpblocks(SortSprite R)
    {
        R.upBlocks = NewSet();
        R.heightBlocks = NewSet();
        R.relatedMapX = R.mapX;
        R.relatedXWidth = R.xWdith;
        foreach (var S in sortList)
        {
            if (ReferenceEquals(S, R) || S.sortType != 2) continue;
            if (_fastCase(R, S) == 1 && S.mapZ >= R.mapZ) R.heightBlocks[S] = true;
            if (S.mapY > R.yHeight && S.xWdith >= R.relatedMapX && S.mapX <= R.relatedXWidth)
            {
                R.relatedMapX = Math.Min(R.relatedMapX, S.mapX);
                R.relatedXWidth = Math.Max(R.relatedXWidth, S.xWdith);
                R.upBlocks[S] = true;
            }
        }
    }

    public void findLeftBlocks(SortSprite R)
    {
        R.leftBlocks = NewSet();
        R.relatedMapX = R.mapX;
        R.relatedMapY = R.mapY;
        R.relatedYheight = R.yHeight;
        foreach (var S in sortList)
        {
            if (ReferenceEquals(S, R) || S.sortType != 2) continue;
            if (S.xWdith < R.relatedMapX && S.yHeight >= R.relatedMapY && S.mapY <= R.relatedYheight)
            {
                R.leftBlocks[S] = true;
                R.relatedMapY = Math.Min(R.relatedMapY, S.mapY);
                R.relatedYheight = Math.Max(R.relatedYheight, S.yHeight);
                R.relatedMapX = S.mapX;
            }
        }
    }

    public void findUpblocksBySelfUpblocks(SortSprite R)
    {
        if (R.upBlocks == null) return;
        foreach (var S in sortList)
        {
            if (S.sortType != 2 || S.Equals(R)) continue;
            foreach (var U in R.upBlocks.Keys.ToArray())
                if (U.yHeight < S.mapY && U.mapX <= S.xWdith && U.xWdith >= S.mapX) { R.upBlocks[S] = true; break; }
        }
    }

    static int EditOrder(SortSprite a, SortSprite b)
    {
        if (a.mapZ != b.mapZ) return a.mapZ > b.mapZ ? -1 : 1;
        if (a.sortType == 2 && Has(a.leftBlocks, b)) return -1;
        if (b.sortType == 2 && Has(b.leftBlocks, a)) return 1;
        bool ab = a.sortType == 2, bb = b.sortType == 2;
        if (ab != bb) return ab ? -1 : 1;
        if (ab)
        {
            if (a.mapX != b.mapX) return a.mapX > b.mapX ? -1 : 1;
            if (a.mapY != b.mapY) return a.mapY > b.mapY ? -1 : 1;
        }
        return a.idx.CompareTo(b.idx);
    }

    public void findEditBlock()
    {
        sortList.Sort((a, b) => a.mapY != b.mapY ? a.mapY.CompareTo(b.mapY) : a.idx.CompareTo(b.idx));
        foreach (var s in sortList.ToArray()) if (s.sortType == 2) findUpblocks(s);
        sortList.Sort((a, b) => a.mapX != b.mapX ? a.mapX.CompareTo(b.mapX) : a.idx.CompareTo(b.idx));
        foreach (var s in sortList.ToArray()) if (s.sortType == 2) findLeftBlocks(s);
        sortList.Sort(EditOrder);

        var list = new List<SortSprite>();
        var tilList = new List<SortSprite>();
        if (sortList.Count > 0) list.Add(sortList[0]);
        for (int k = 1; k < sortList.Count; k++)
        {
            var A = sortList[k];
            if (A.sortType == 3) { tilList.Add(A); continue; }
            int at = list.Count;
            for (int i = 0; i < list.Count; i++)
            {
                var B = list[i];
                if (B.sortType != 2 || B.Equals(A)) continue;
                bool front;
                if (Has(A.leftBlocks, B))
                {
                    if (B.mapZ + B.altitude >= A.mapZ + 1) front = true;
                    else continue;
                }
                else
                {
                    int c = _fastCase(A, B);
                    if (c == 1) front = (A.obsAttr == 3 && B.obsAttr == 1) || A.mapZ < B.mapZ;
                    else if (c == 2)
                    {
                        front = Has(B.upBlocks, A);
                        if (!front && A.heightBlocks != null && A.heightBlocks.Count > 0 && B.mapZ >= A.mapZ)
                            foreach (var H in A.heightBlocks.Keys)
                                if (Has(H.leftBlocks, B)) { front = true; break; }
                    }
                    else front = B.mapZ + B.altitude >= A.mapZ + 1;
                }
                if (front) { at = i; break; }
            }
            list.Insert(at, A);
        }
        tilList.Sort((a, b) => b.idx.CompareTo(a.idx));
        foreach (var t in tilList) list.Insert(0, t);
        for (int i = 0; i < list.Count; i++) Write(list[i], i);
    }

    static void InsertRole(List<SortSprite> into, SortSprite R, bool byZIndex)
    {
        for (int k = 0; k < into.Count; k++)
        {
            var E = into[k];
            int c = _fastCase(R, E);
            if (c == 4 || (c == 1 && (byZIndex ? R.zIndex < E.zIndex : R.idx < E.idx))) { into.Insert(k, R); return; }
        }
        into.Add(R);
    }

    public void sortRole()
    {
        var roleList = new List<SortSprite>();
        var objectList = new List<SortSprite>();
        foreach (var s in sortList)
        {
            if (s.sortType == 1) roleList.Add(s);
            else if (s.sortable) { objectList.Add(s); s.afterMeList = null; }
        }
        // Current orders are unique here (a per-frame sort ran before), so the sort's tie order is moot.
        objectList = objectList.OrderBy(o => o.sprite.SortingOrder).ToList();
        var noGreaterList = new List<SortSprite>();
        for (int i = 0; i < roleList.Count; i++)
        {
            var R = roleList[i];
            R.zIndex = 6000 + i;
            R.depthWeight = SortSprite.objectSceneCenterZorder(R.mapX, R.mapY, 1, 1) + 9000 * R.mapZ + R.zIndex;
            SortSprite cover = null;
            foreach (var O in objectList)
            {
                if (O.sortType != 2 || O.mapZ + O.altitude < R.mapZ) continue;
                int c = _fastCase(R, O);
                if (c == 4 || (c == 1 && O.mapZ > R.mapZ)) { cover = O; break; }
            }
            if (cover != null) InsertRole(cover.afterMeList ??= new List<SortSprite>(), R, false);
            else InsertRole(noGreaterList, R, true);
        }
        for (int k = 0; k < noGreaterList.Count; k++) Write(noGreaterList[k], 32000 + k);
        int offset = 0;
        for (int i = 0; i < objectList.Count; i++)
        {
            var O = objectList[i];
            int at = i + offset;
            if (O.afterMeList is { Count: > 0 })
            {
                Write(O, at + 150);
                for (int j = 0; j < O.afterMeList.Count; j++) Write(O.afterMeList[j], at + j);
                offset += 150;
            }
            else Write(O, at);
        }
    }
}
