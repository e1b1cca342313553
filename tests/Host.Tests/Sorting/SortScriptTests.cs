using System;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Sorting;

/// The sort manager and its records as the scripts see them, through the real Lua bridge.
public class SortScriptTests : SortFixture
{
    readonly LuaManager lua;

    public SortScriptTests()
    {
        // Main.Instance is static and outlives a test, so it is cleared here and again in Dispose.
        Main.Instance = null;
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        // The function is global so that later chunks can call it. Kinds are passed as plain
        // numbers: 2 makes a block, 1 a role.
        lua.State.DoString(@"
            function record(kind, x, y, z, name)
                local go = Engine.GameObject.New(name)
                local s = SortSprite.New(go:AddComponent('SpriteRenderer'))
                s.name = name
                s:init(kind, 1, 1, 0, 0)
                s:setMapPosition(x, y, z)
                return s
            end");
    }

    public override void Dispose()
    {
        lua.Close();
        base.Dispose();
        Main.Instance = null;
    }

    [Fact]
    public void Scripts_make_records_ask_for_a_sort_and_read_the_orders()
    {
        // The first sortAllSprite comes before needSort and leaves near at 0. After needSort the
        // lower weight goes first: far has -10 + 9000 = 8990 and near -2 + 9000 = 8998, so they
        // get 0 and 1.
        var r = lua.State.DoString(@"
            local mgr = CoverSortManager.Instance
            local far = record(2, 5, 5, 1, 'far')
            local near = record(2, 1, 1, 1, 'near')
            mgr:sortAllSprite()
            local before = near.sprite.SortingOrder
            mgr:needSort()
            mgr:sortAllSprite()
            return far.idx, near.idx, far.depthWeight, before, far.sprite.SortingOrder, near.sprite.SortingOrder,
                   mgr.sortList.Count, SortSprite.objectSceneCenterZorder(0.5, 0, 1, 1), mgr._needSort");
        Assert.Equal(new object[] { 1.0, 2.0, 8990.0, 0.0, 0.0, 1.0, 2.0, -1.0, false }, r);
    }

    [Fact]
    public void SortRole_calls_the_script_callback_once_after_the_orders_are_written()
    {
        // The first search is held, so the second call comes while the first placement runs.
        var gate = HoldSearches();
        lua.State.DoString(@"
            local mgr = CoverSortManager.Instance
            block = record(2, 1, 1, 1, 'block')
            role = record(1, 4, 4, 1, 'role')
            calls = 0
            mgr:sortRole(function() calls = calls + 1; seen = role.sprite.SortingOrder; sorting = CoverSortManager.Sorting end)
            mgr:sortRole(function() calls = calls + 100 end)");
        gate.Set();
        Assert.True(Bounded.Done(Manager.RoleHandOver, 10));
        Frame();
        Frame();
        var r = lua.State.DoString("return calls, seen, sorting, block.sprite.SortingOrder, role.zIndex, block.afterMeList.Count");
        Assert.Equal(new object[] { 1.0, 0.0, false, 150.0, 6000.0, 1.0 }, r);
        lua.State.DoString("CoverSortManager.Instance:sortRole()");
        Assert.True(Bounded.Done(Manager.RoleHandOver, 10));
        Frame();
        Assert.False(CoverSortManager.Sorting);
    }

    [Fact]
    public void Scripts_run_the_edit_mode_and_read_the_relations()
    {
        // l lies to the left of r in the same row, so findEditBlock must enter it in r.leftBlocks
        // under the very object the script holds, or k == l would fail. removeBlock then has to
        // take that entry out again, bringing the count from 1 to 0.
        var r = lua.State.DoString(@"
            local mgr = CoverSortManager.Instance
            local r = record(2, 5, 1, 1, 'r')
            local l = record(2, 1, 1, 1, 'l')
            mgr:findEditBlock()
            local task = mgr:findUpblocks(0)
            local n = 0
            for k, v in pairs(r.leftBlocks) do if k == l and v then n = n + 1 end end
            mgr:removeBlock(l)
            local after = 0
            for k in pairs(r.leftBlocks) do after = after + 1 end
            return n, after, r.sprite.SortingOrder, l.sprite.SortingOrder, task ~= nil");
        Assert.Equal(new object[] { 1.0, 0.0, 0.0, 1.0, true }, r);
    }

    [Fact]
    public void A_constructor_argument_of_another_kind_is_a_script_error()
    {
        // The number fits neither the renderer nor the group constructor, and the failure must
        // reach C# as a Lua error that names the type.
        var e = Assert.ThrowsAny<LuaException>(() => lua.State.DoString("SortSprite.New(42)"));
        Assert.Contains("SortSprite", e.Message);
    }
}
