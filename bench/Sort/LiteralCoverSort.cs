using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tinderloft.Bench.Sort;

/// The steps of the per-frame sort and the edit-mode ordering taken literally, over the same
/// records: list sorts with a comparison, swaps one place at a time, one pool task per block,
/// dictionaries grown as they fill, insertions into a list. Ties are broken by idx, which the
/// benchmark maps keep unique and in creation order, so results can be compared with ours.
public sealed class LiteralCoverSort
{
    public readonly List<SortSprite> sortList = new();
    public bool _needSort;
    public float tickTime;

    public void sortAllSprite(float delta)
    {
        tickTime += delta;
        if (!_needSort) return;
        sortList.Sort((a, b) => a.depthWeight != b.depthWeight ? a.depthWeight.CompareTo(b.depthWeight) : a.idx.CompareTo(b.idx));
        tryMoveFront();
        setSpriteZorder();
        _needSort = false;
        tickTime = 0;
    }

    public static int _fastCase(SortSprite a, SortSprite b)
    {
        if (a.xWdith < b.mapX) return 2;
        if (a.yHeight < b.mapY) return 2;
        if (b.yHeight < a.mapY) return 4;
        if (b.xWdith < a.mapX) return 4;
        return 1;
    }

    public static bool compareZ(SortSprite a, SortSprite b)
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

    public void tryMoveFront()
    {
        int n = sortList.Count;
        for (int i = n - 2; i >= 0; i--)
        {
            int j = i;
            while (j + 1 < n)
            {
                var moving = sortList[j];
                var next = sortList[j + 1];
                int c = _fastCase(moving, next);
                bool swap = c == 2
                    || (c == 1 && !compareZ(moving, next))
                    || (c == 4 && moving.sortType == 3 && next.sortType == 3 && moving.idx > next.idx);
                if (!swap) break;
                sortList[j] = next;
                sortList[j + 1] = moving;
                j++;
            }
        }
    }

    public void setSpriteZorder()
    {
        for (int i = 0; i < sortList.Count; i++)
        {
            var s = sortList[i];
            if (s.sprite != null && s.sprite) s.sprite.SortingOrder = i;
            else if (s.group != null && s.group) s.group.SortingOrder = i;
        }
    }

    static Dictionary<SortSprite, bool> NewSet() => new(ReferenceEqualityComparer.Instance);

    public void findUpblocks(int index)
    {
        var R = sortList[index];
        R.upBlocks = NewSet();
        R.heightBlocks = NewSet();
        R.relatedMapX = R.mapX;
        R.relatedXWidth = R.xWdith;
        for (int i = 0; i < sortList.Count; i++)
        {
            var S = sortList[i];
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

    public void findLeftBlocks(int index)
    {
        var R = sortList[index];
        R.leftBlocks = NewSet();
        R.relatedMapX = R.mapX;
        R.relatedMapY = R.mapY;
        R.relatedYheight = R.yHeight;
        for (int i = 0; i < sortList.Count; i++)
        {
            var S = sortList[i];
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

    static bool Has(Dictionary<SortSprite, bool> set, SortSprite s) => set != null && set.ContainsKey(s);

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

    public List<SortSprite> findEditBlock()
    {
        List<SortSprite> output = null;
        Task.Run(() =>
        {
            sortList.Sort((a, b) => a.mapY != b.mapY ? a.mapY.CompareTo(b.mapY) : a.idx.CompareTo(b.idx));
            var tasks = new List<Task>();
            for (int i = 0; i < sortList.Count; i++)
            {
                if (sortList[i].sortType != 2) continue;
                int k = i;
                tasks.Add(Task.Run(() => findUpblocks(k)));
            }
            Task.WaitAll(tasks.ToArray());
        }).Wait();
        Task.Run(() =>
        {
            sortList.Sort((a, b) => a.mapX != b.mapX ? a.mapX.CompareTo(b.mapX) : a.idx.CompareTo(b.idx));
            var tasks = new List<Task>();
            for (int i = 0; i < sortList.Count; i++)
            {
                if (sortList[i].sortType != 2) continue;
                int k = i;
                tasks.Add(Task.Run(() => findLeftBlocks(k)));
            }
            Task.WaitAll(tasks.ToArray());
            sortList.Sort(EditOrder);
        }).Wait();
        Task.Run(() => output = Build()).Wait();
        for (int i = 0; i < output.Count; i++)
        {
            var s = output[i];
            if (s.sprite != null && s.sprite) s.sprite.SortingOrder = i;
            else if (s.group != null && s.group) s.group.SortingOrder = i;
        }
        return output;
    }

    List<SortSprite> Build()
    {
        var list = new List<SortSprite>();
        var tilList = new List<SortSprite>();
        if (sortList.Count > 0) list.Add(sortList[0]);
        for (int k = 1; k < sortList.Count; k++)
        {
            var A = sortList[k];
            if (A.sortType == 3) { tilList.Add(A); continue; }
            bool placed = false;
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
                if (front)
                {
                    list.Insert(i, A);
                    placed = true;
                    break;
                }
            }
            if (!placed) list.Add(A);
        }
        tilList.Sort((a, b) => b.idx.CompareTo(a.idx));
        foreach (var t in tilList) list.Insert(0, t);
        return list;
    }
}
