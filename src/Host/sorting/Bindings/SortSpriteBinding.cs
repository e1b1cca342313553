/*
 * Exposes the sort records to Lua, so scripts can create them from a sprite renderer or a sorting
 * group, fill in their fields and run their operations. Most setters assign the value as it comes.
 * The three block sets, leftBlocks, upBlocks and heightBlocks, pass through Identity first, which
 * rebuilds them as the kind of set the C# searches produce.
 */
using System.Collections.Generic;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// SortSprite at global level: its fields, written without side effects, and its operations.
[LuaBinding]
static class SortSpriteBinding
{
    static void Register(LuaBinder b)
    {
        // A new block-set field needs Identity in its setter too, or its lookups may follow a
        // different key rule from the sets made by BlockSearch.ToSet. afterMeList is stored as
        // given. objectSceneCenterZorder is registered with Function because it is static and
        // takes no record, only numbers.
        b.Class<SortSprite>(null)
            .Constructor((SpriteRenderer r) => new SortSprite(r))
            .Constructor((SortingGroup g) => new SortSprite(g))
            .Field("mapX", s => s.mapX, (s, v) => s.mapX = v)
            .Field("mapY", s => s.mapY, (s, v) => s.mapY = v)
            .Field("mapZ", s => s.mapZ, (s, v) => s.mapZ = v)
            .Field("zIndex", s => s.zIndex, (s, v) => s.zIndex = v)
            .Field("sortType", s => s.sortType, (s, v) => s.sortType = v)
            .Field("altitude", s => s.altitude, (s, v) => s.altitude = v)
            .Field("width", s => s.width, (s, v) => s.width = v)
            .Field("height", s => s.height, (s, v) => s.height = v)
            .Field("xWdith", s => s.xWdith, (s, v) => s.xWdith = v)
            .Field("yHeight", s => s.yHeight, (s, v) => s.yHeight = v)
            .Field("depthWeight", s => s.depthWeight, (s, v) => s.depthWeight = v)
            .Field("idx", s => s.idx, (s, v) => s.idx = v)
            .Field("obsAttr", s => s.obsAttr, (s, v) => s.obsAttr = v)
            .Field("relatedXWidth", s => s.relatedXWidth, (s, v) => s.relatedXWidth = v)
            .Field("relatedYheight", s => s.relatedYheight, (s, v) => s.relatedYheight = v)
            .Field("relatedMapX", s => s.relatedMapX, (s, v) => s.relatedMapX = v)
            .Field("relatedMapY", s => s.relatedMapY, (s, v) => s.relatedMapY = v)
            .Field("isBlock", s => s.isBlock, (s, v) => s.isBlock = v)
            .Field("sortable", s => s.sortable, (s, v) => s.sortable = v)
            .Field("sortingOrder", s => s.sortingOrder, (s, v) => s.sortingOrder = v)
            .Field("sprite", s => s.sprite, (s, v) => s.sprite = v)
            .Field("group", s => s.group, (s, v) => s.group = v)
            .Field("leftBlocks", s => s.leftBlocks, (s, v) => s.leftBlocks = Identity(v))
            .Field("upBlocks", s => s.upBlocks, (s, v) => s.upBlocks = Identity(v))
            .Field("heightBlocks", s => s.heightBlocks, (s, v) => s.heightBlocks = Identity(v))
            .Field("afterMeList", s => s.afterMeList, (s, v) => s.afterMeList = v)
            .Field("name", s => s.name, (s, v) => s.name = v)
            .Method("Equals", (SortSprite s, object other) => s.Equals(other))
            .Method("init", (SortSprite s, int sortType, int width, int height, int zIndex, int obsAttr) => s.init(sortType, width, height, zIndex, obsAttr))
            .Method("setMapPosition", (SortSprite s, int x, int y, int z) => s.setMapPosition(x, y, z))
            .Method("calcWidthAndHeight", s => s.calcWidthAndHeight())
            .Method("calcViewWeight", s => s.calcViewWeight())
            .Function("objectSceneCenterZorder", (float mapX, float mapY, float width, float height) => SortSprite.objectSceneCenterZorder(mapX, mapY, width, height))
            .Method("setSortable", (SortSprite s, bool value) => s.setSortable(value))
            .Method("removeSelf", s => s.removeSelf());
    }

    // A table from the scripts becomes a set keyed by record identity, like the host's own.
    static Dictionary<SortSprite, bool> Identity(Dictionary<SortSprite, bool> set)
    {
        // Null stays null rather than becoming an empty set, so a script can clear the field.
        if (set == null) return null;
        // NewSet supplies the key comparison, and BlockSearch.ToSet uses it as well. The result is
        // a separate dictionary, so later changes to the one passed in do not reach the record.
        var copy = SortSprite.NewSet(set.Count);
        // Values are carried over, not forced to true: a set of A = true and B = false yields two
        // entries, with B still false.
        foreach (var (k, v) in set) if (k != null) copy[k] = v;
        return copy;
    }
}
