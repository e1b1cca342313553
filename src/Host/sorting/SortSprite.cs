using System;
using System.Collections.Generic;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft;

/// The depth-sorting record of one sprite renderer or one sorting group. Scripts set its kind,
/// footprint and floor; the orderings of CoverSortManager write its place as a sorting order.
public class SortSprite
{
    public int mapX;
    public int mapY;
    public int mapZ;
    public int zIndex;
    public int sortType;
    public int altitude;
    public int width;
    public int height;
    public int xWdith;
    public int yHeight;
    public int depthWeight;
    public int idx;
    public int obsAttr;
    public int relatedXWidth;
    public int relatedYheight;
    public int relatedMapX;
    public int relatedMapY;
    public bool isBlock;
    public bool sortable;
    public int sortingOrder;
    public SpriteRenderer sprite;
    public SortingGroup group;
    public Dictionary<SortSprite, bool> leftBlocks;
    /// The record's up blocks, absent until a search has run. An edit-mode run leaves them as a row
    /// of bits that becomes the set on first read.
    public Dictionary<SortSprite, bool> upBlocks
    {
        get
        {
            if (pendingUpRun != null)
                lock (upGate)
                    if (pendingUpRun != null)
                    {
                        _upBlocks = pendingUpRun.UpSet(pendingUpRow);
                        pendingUpRun = null;
                    }
            return _upBlocks;
        }
        set
        {
            lock (upGate)
            {
                pendingUpRun = null;
                _upBlocks = value;
            }
        }
    }

    Dictionary<SortSprite, bool> _upBlocks;
    volatile EditRun pendingUpRun;
    int pendingUpRow;
    static readonly object upGate = new();

    internal void DeferUpBlocks(EditRun run, int row)
    {
        lock (upGate)
        {
            pendingUpRow = row;
            _upBlocks = null;
            pendingUpRun = run;
        }
    }

    public Dictionary<SortSprite, bool> heightBlocks;
    public List<SortSprite> afterMeList;
    public string name;

    public const int Role = 1;
    public const int Block = 2;
    public const int Tile = 3;

    static long serials;

    /// Unique for the process; breaks ties of equal idx, which repeat after removals.
    internal readonly long serial = Interlocked.Increment(ref serials);

    /// Scratch slot of the running edit-mode build (main thread blocked meanwhile).
    internal int editSlot;

    // Scratch of the per-frame sort's membership check (main thread only).
    internal int memberStamp, memberCount;

    public SortSprite(SpriteRenderer sprite)
    {
        this.sprite = sprite;
        Register();
    }

    public SortSprite(SortingGroup group)
    {
        this.group = group;
        Register();
    }

    /// The scripts' constructor: a sprite renderer or a sorting group.
    public static SortSprite New(object target) => target switch
    {
        SpriteRenderer r => new SortSprite(r),
        SortingGroup g => new SortSprite(g),
        _ => throw new ArgumentException("SortSprite.New expects a SpriteRenderer or a SortingGroup"),
    };

    void Register()
    {
        sortable = true;
        var manager = CoverSortManager.Instance;
        if (!manager) return;
        manager.sortList.Add(this);
        idx = manager.sortList.Count;
    }

    public void init(int sortType, int width, int height, int zIndex, int obsAttr)
    {
        this.sortType = sortType;
        this.width = width;
        this.height = height;
        this.zIndex = zIndex;
        this.obsAttr = obsAttr;
    }

    public void setMapPosition(int x, int y, int z)
    {
        mapX = x;
        mapY = y;
        mapZ = z;
        relatedMapX = x;
        relatedMapY = y;
        calcWidthAndHeight();
        calcViewWeight();
    }

    public void calcWidthAndHeight()
    {
        xWdith = mapX + width - 1;
        yHeight = mapY + height - 1;
        relatedXWidth = xWdith;
        relatedYheight = yHeight;
    }

    public void calcViewWeight()
    {
        depthWeight = objectSceneCenterZorder(mapX, mapY, width, height) + 9000 * mapZ + zIndex;
    }

    /// The negated sum of the footprint's centre cell, in single precision as the scripts expect.
    public static int objectSceneCenterZorder(float mapX, float mapY, float width, float height)
    {
        int cx = (int)MathF.Floor(mapX + width * 0.5f);
        int cy = (int)MathF.Floor(mapY + height * 0.5f);
        return -(cx + cy);
    }

    public void setSortable(bool value)
    {
        sortable = value;
        var manager = CoverSortManager.Instance;
        if (!value)
        {
            if (CoverSortManager.Sorting)
            {
                Log.Error("发现错误 真的有人在排序的时候释放" + sortType);
                return;
            }
            if (manager) manager.removeSortSprite(this);
            return;
        }
        if (!manager) return;
        var list = manager.sortList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].Equals(this)) return;
        list.Add(this);
    }

    public void removeSelf() { }

    /// Decided by this record's renderer when it has one, else by the two groups, so the test is
    /// not symmetric. A destroyed renderer or group compares as itself: under the engine's rule it
    /// would equal every absent one, and removing one stale record could take out another. Only a
    /// record with neither equals every record whose group is absent or destroyed.
    public override bool Equals(object obj)
    {
        if (obj is not SortSprite other) return false;
        if (sprite is not null) return ReferenceEquals(sprite, other.sprite);
        if (group is not null) return ReferenceEquals(group, other.group);
        return !other.group;
    }

    // Equality above is not an equivalence, so no hash can agree with it; every map of records
    // in the host is keyed by identity (IdentityComparer).
    public override int GetHashCode() => (int)serial;

    /// True when the renderer or, failing that, the group exists.
    internal bool HasTarget => sprite || group;

    /// Writes a sorting order to the renderer when it exists, else to the group; false when neither.
    internal bool WriteOrder(int order)
    {
        if (sprite) { sprite.SortingOrder = order; return true; }
        if (group) { group.SortingOrder = order; return true; }
        return false;
    }

    /// Compares records by identity; the serial is a perfect hash.
    internal sealed class IdentityComparer : IEqualityComparer<SortSprite>
    {
        public static readonly IdentityComparer Instance = new();
        public bool Equals(SortSprite a, SortSprite b) => ReferenceEquals(a, b);
        public int GetHashCode(SortSprite s) => s == null ? 0 : (int)s.serial;
    }

    internal static Dictionary<SortSprite, bool> NewSet(int capacity = 0) => new(capacity, IdentityComparer.Instance);
}
