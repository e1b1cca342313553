/*
 * Exposes the sorting manager to Lua: Register hands the binder one accessor or call per name, and
 * each runs straight against the C# member. Instance, Sorting and EditingSorting are static and
 * need no object, while the fields and other methods work on the manager the script passes in.
 * Only sortRole reads the Lua stack itself, through SortRole.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

/// CoverSortManager at global level, derived from Manager.
[LuaBinding]
static class CoverSortManagerBinding
{
    static void Register(LuaBinder b)
    {
        // The strings are the names scripts look up, so renaming one breaks scripts while the C#
        // still compiles. The setters only assign; none of them calls needSort.
        b.Class<CoverSortManager>(null)
            .Property("Instance", () => CoverSortManager.Instance, v => CoverSortManager.Instance = v)
            .Property("Sorting", () => CoverSortManager.Sorting, v => CoverSortManager.Sorting = v)
            .Property("EditingSorting", () => CoverSortManager.EditingSorting, v => CoverSortManager.EditingSorting = v)
            .Field("sortList", m => m.sortList, (m, v) => m.sortList = v)
            .Field("_needSort", m => m._needSort, (m, v) => m._needSort = v)
            .Field("tickTime", m => m.tickTime, (m, v) => m.tickTime = v)
            .Method("needSort", m => m.needSort())
            .Method("sortAllSprite", m => m.sortAllSprite())
            .Method("tryMoveFront", m => m.tryMoveFront())
            .Method("setSpriteZorder", m => m.setSpriteZorder())
            .Method("removeSortSprite", (CoverSortManager m, SortSprite s) => m.removeSortSprite(s))
            .Method("clearAllSortSprite", m => m.clearAllSortSprite())
            .Method("removeBlock", (CoverSortManager m, SortSprite s) => m.removeBlock(s))
            .Method("addBlock", (CoverSortManager m, SortSprite s) => m.addBlock(s))
            .Method("findEditBlock", m => m.findEditBlock())
            .Method("findLeftBlocks", (CoverSortManager m, int index) => m.findLeftBlocks(index))
            .Method("findUpblocks", (CoverSortManager m, int index) => m.findUpblocks(index))
            .Method("findUpblocksBySelfUpblocks", (CoverSortManager m, int index) => m.findUpblocksBySelfUpblocks(index))
            .Method("sortRole", SortRole);
    }

    // mgr:sortRole(func) or mgr:sortRole(nil); the function is held until the placement calls it.
    static int SortRole(LuaStack s)
    {
        var m = s.CheckSelf<CoverSortManager>();
        // In a colon call the manager takes stack position 1, so the function is at 2.
        m.sortRole(s.CheckFunction(2));
        // The number of results handed back to the script: none.
        return 0;
    }
}
