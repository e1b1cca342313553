/*
 * Computes sprite drawing orders over one shared list and writes them as SortingOrder. There are
 * three entry points: the per-frame sort, the edit-mode ordering of blocks, and the placing of
 * roles among objects already ordered. All lean on _fastCase, which compares two map rectangles.
 * Edit mode runs in stages that depend on each other: sort by mapY, find up blocks, sort by mapX,
 * find left blocks, sort in edit order, build. sortRole starts from the current SortingOrder
 * values, so a sort must have run before it.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Tinderloft.Bench.Sort;

/// The orderings' steps one by one over a plain list: comparison sorts, one-place swaps, list
/// insertions, sets grown as found.
public sealed class LiteralOrderings
{
    public readonly List<SortSprite> sortList;

    public LiteralOrderings() => sortList = new List<SortSprite>();
    public LiteralOrderings(IEnumerable<SortSprite> records) => sortList = new List<SortSprite>(records);

    /// <summary>
    /// Returns 2 when a ends before b on an axis, 4 when b ends before a, and 1 when they overlap
    /// or touch; xWdith and yHeight act as far edges. The first matching test wins, so this is not
    /// a consistent order: with a at x 1, y 5 and b at x 3, y 2, each one cell in size, both (a, b)
    /// and (b, a) give 2.
    /// </summary>
    static int _fastCase(SortSprite a, SortSprite b)
    {
        if (a.xWdith < b.mapX) return 2;
        if (a.yHeight < b.mapY) return 2;
        if (b.yHeight < a.mapY) return 4;
        if (b.xWdith < a.mapX) return 4;
        return 1;
    }

    /// <summary>
    /// True when a belongs before b in the list. Between two blocks on one level the far edges are
    /// pulled in by 2, so slight overlaps count as apart: a ending at 4 and b starting at 3 gives 2
    /// &lt; 3, and a goes after b.
    /// </summary>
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

    /// <summary>
    /// The sprite takes precedence over the group. A record with neither is skipped, though its
    /// position stays used up.
    /// </summary>
    static void Write(SortSprite s, int order)
    {
        if (s.sprite) s.sprite.SortingOrder = order;
        else if (s.group) s.group.SortingOrder = order;
    }

    public void sortAllSprite()
    {
        // List.Sort is unstable, so idx settles equal weights and keeps the starting order
        // repeatable.
        sortList.Sort((a, b) => a.depthWeight != b.depthWeight ? a.depthWeight.CompareTo(b.depthWeight) : a.idx.CompareTo(b.idx));
        int n = sortList.Count;
        // Works from the back: everything after i is settled, and record i moves towards the end
        // until a neighbour need not be passed. As _fastCase is not a consistent order, the result
        // depends on this walk and its early stop; a comparison sort could give other orders.
        for (int i = n - 2; i >= 0; i--)
        {
            for (int j = i; j + 1 < n; j++)
            {
                SortSprite moving = sortList[j], next = sortList[j + 1];
                int c = _fastCase(moving, next);
                // Separated records in case 4 stay put, except two of sortType 3, which are kept
                // in idx order.
                bool swap = c == 2 || (c == 1 && !compareZ(moving, next))
                    || (c == 4 && moving.sortType == 3 && next.sortType == 3 && moving.idx > next.idx);
                if (!swap) break;
                sortList[j] = next;
                sortList[j + 1] = moving;
            }
        }
        for (int i = 0; i < n; i++) Write(sortList[i], i);
    }

    /// <summary>
    /// Only the keys matter, and they are compared by reference. Has treats a missing set as empty,
    /// which covers records whose search has not run.
    /// </summary>
    static Dictionary<SortSprite, bool> NewSet() => new(ReferenceEqualityComparer.Instance);
    static bool Has(Dictionary<SortSprite, bool> set, SortSprite s) => set != null && set.ContainsKey(s);

    /// <summary>
    /// Needs the list in ascending mapY, because the x range widens with each block found. With R
    /// at x 1..2, a block at x 2..5 widens it to 1..5, and a later one at x 4..6 then joins too;
    /// met in reverse, it would be missed. Only R is written, so searches for different blocks can
    /// run side by side.
    /// </summary>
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

    /// <summary>
    /// Resets and reuses relatedMapX, so it must not overlap with findUpblocks on the same record.
    /// The limit moves to each found block's mapX: after a block at 1..2, one at 3..4 no longer
    /// qualifies. List order therefore decides the set.
    /// </summary>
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
            // The keys are copied afresh for each S, so a block added for an earlier S can bring
            // in this one.
            foreach (var U in R.upBlocks.Keys.ToArray())
                if (U.yHeight < S.mapY && U.mapX <= S.xWdith && U.xWdith >= S.mapX) { R.upBlocks[S] = true; break; }
        }
    }

    /// <summary>
    /// Higher levels come first, then left-block relations, then blocks before other types. The
    /// left sets must be filled beforehand, or that rule has no effect.
    /// </summary>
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
        SortByMapY();
        foreach (var s in sortList.ToArray()) if (s.sortType == 2) findUpblocks(s);
        SortByMapX();
        foreach (var s in sortList.ToArray()) if (s.sortType == 2) findLeftBlocks(s);
        SortInEditOrder();
        BuildAndWrite();
    }

    public void SortByMapY() => sortList.Sort((a, b) => a.mapY != b.mapY ? a.mapY.CompareTo(b.mapY) : a.idx.CompareTo(b.idx));
    public void SortByMapX() => sortList.Sort((a, b) => a.mapX != b.mapX ? a.mapX.CompareTo(b.mapX) : a.idx.CompareTo(b.idx));
    public void SortInEditOrder() => sortList.Sort(EditOrder);

    /// The build: each record goes in front of the first block that must cover it; tiles lead.
    public List<SortSprite> BuildAndWrite()
    {
        var list = new List<SortSprite>();
        var tilList = new List<SortSprite>();
        if (sortList.Count > 0) list.Add(sortList[0]);
        for (int k = 1; k < sortList.Count; k++)
        {
            var A = sortList[k];
            if (A.sortType == 3) { tilList.Add(A); continue; }
            // Without a block that must cover it, A goes last and is drawn on top.
            int at = list.Count;
            for (int i = 0; i < list.Count; i++)
            {
                var B = list[i];
                if (B.sortType != 2 || B.Equals(A)) continue;
                bool front;
                if (Has(A.leftBlocks, B))
                {
                    // B covers A if its top reaches a level above A: with both at mapZ 1, altitude
                    // 1 gives 2 >= 2 and A goes before B, while altitude 0 does not.
                    if (B.mapZ + B.altitude >= A.mapZ + 1) front = true;
                    else continue;
                }
                else
                {
                    int c = _fastCase(A, B);
                    if (c == 1) front = (A.obsAttr == 3 && B.obsAttr == 1) || A.mapZ < B.mapZ;
                    else if (c == 2)
                    {
                        // A normally stays above B here, unless it is one of B's up blocks or a
                        // block standing over A has B on its left.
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
        // Sorted descending because each is inserted at the front: 7, 4, 2 ends up as 2, 4, 7.
        tilList.Sort((a, b) => b.idx.CompareTo(a.idx));
        foreach (var t in tilList) list.Insert(0, t);
        for (int i = 0; i < list.Count; i++) Write(list[i], i);
        return list;
    }

    /// <summary>
    /// Puts R before the first entry it must precede. Entries answering case 2 are passed over,
    /// whatever their keys.
    /// </summary>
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
                // Skips blocks whose top lies below the role. The objects are in drawing order, so
                // the first match is the lowest cover.
                if (O.sortType != 2 || O.mapZ + O.altitude < R.mapZ) continue;
                int c = _fastCase(R, O);
                if (c == 4 || (c == 1 && O.mapZ > R.mapZ)) { cover = O; break; }
            }
            if (cover != null) InsertRole(cover.afterMeList ??= new List<SortSprite>(), R, false);
            else InsertRole(noGreaterList, R, true);
        }
        // Uncovered roles are drawn above the objects as long as object orders stay below 32000.
        for (int k = 0; k < noGreaterList.Count; k++) Write(noGreaterList[k], 32000 + k);
        int offset = 0;
        for (int i = 0; i < objectList.Count; i++)
        {
            var O = objectList[i];
            int at = i + offset;
            if (O.afterMeList is { Count: > 0 })
            {
                // Roles take the slots under their cover, which moves up by 150. With object 3,
                // two roles and no earlier offset, the roles get 3 and 4, the object 153, and the
                // next object 4 + 150 = 154. This leaves room for 150 roles.
                Write(O, at + 150);
                for (int j = 0; j < O.afterMeList.Count; j++) Write(O.afterMeList[j], at + j);
                offset += 150;
            }
            else Write(O, at);
        }
    }
}
