/*
 * Checks how the sort manager gives sorting orders to roles among the other objects. The objects
 * keep their sequence and count up from 0; a block that covers roles lists them in afterMeList,
 * leaves them the orders directly below it and moves up by 150, while roles that no block covers
 * count from 32000. PlaceRoles takes a placement through all its stages: sortRole starts the
 * search, the hand-over is awaited, and a frame writes the results and runs the callback. The
 * static flag CoverSortManager.Sorting is on for that time and makes a second call drop out.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Sorting;

public class RolePlacementTests : SortFixture
{
    const int R = SortSprite.Role, B = SortSprite.Block, T = SortSprite.Tile;

    /// <summary>
    /// Sets the starting sequence: a placement takes the objects by ascending order and then
    /// overwrites these numbers with its own.
    /// </summary>
    static void SetOrder(SortSprite s, int order) => s.WriteOrder(order);

    [Fact]
    public void Without_roles_the_objects_count_up_in_their_current_order()
    {
        var a = Sprite(B, 1, 1);
        var b = Sprite(0, 2, 2);
        var c = Group(T, 3, 3);
        SetOrder(a, 5); SetOrder(b, 1); SetOrder(c, 3);
        var cb = new RecordingFunction();
        PlaceRoles(cb);
        // The starting orders 5, 1 and 3 give the sequence b, c, a, which is renumbered without
        // gaps as 0, 1, 2.
        Assert.Equal((2, 0, 1), (Order(a), Order(b), Order(c)));
        Assert.Equal(1, cb.Calls);
        Assert.True(cb.Disposed);
        // The search may use another thread, but the script callback has to run on the thread that
        // steps the frames.
        Assert.Equal(Environment.CurrentManagedThreadId, cb.CallThread);
        Assert.False(CoverSortManager.Sorting);
    }

    [Fact]
    public void A_covered_role_goes_directly_under_its_block_which_takes_150_orders_more()
    {
        var o1 = Sprite(0, 1, 1);
        var o2 = Sprite(B, 1, 1);
        var o3 = Sprite(0, 9, 9);
        var role = Sprite(R, 5, 5);
        SetOrder(o1, 0); SetOrder(o2, 1); SetOrder(o3, 2);
        PlaceRoles();
        // o1 takes 0. The next base is 1: the role gets it, its block gets 1 + 150 = 151, and o3
        // goes on at 152.
        Assert.Equal((0, 1, 151, 152), (Order(o1), Order(role), Order(o2), Order(o3)));
        Assert.Equal(new[] { role }, o2.afterMeList);
        // An object that covers nothing keeps a null list, not an empty one, so readers of
        // afterMeList must check for null.
        Assert.Null(o1.afterMeList);
        Assert.Equal((6000, -10 + 9000 + 6000), (role.zIndex, role.depthWeight));
    }

    // Blocker kind, its floor and altitude, the role's floor, covered.
    [Theory]
    [InlineData(B, 1, 0, 2, false)] // top 1 is below the role's floor
    [InlineData(B, 1, 1, 2, true)]  // top 2 reaches it
    [InlineData(0, 1, 0, 1, false)] // plain objects never cover
    [InlineData(T, 2, 0, 1, false)] // nor tiles, whatever the floor
    [InlineData(B, 1, 0, 1, true)]
    public void Only_a_block_that_reaches_the_roles_floor_covers_it(int kind, int floor, int altitude, int roleFloor, bool covered)
    {
        var blocker = Sprite(kind, 1, 1, z: floor, altitude: altitude);
        var role = Sprite(R, 4, 4, z: roleFloor);
        PlaceRoles();
        // The blocker is the only object, so its base is 0 and a covered role gets exactly that;
        // an uncovered one gets the first free-standing order, 32000.
        Assert.Equal(covered ? 0 : 32000, Order(role));
    }

    [Fact]
    public void A_role_overlapping_a_block_on_a_higher_floor_is_covered()
    {
        var block = Sprite(B, 3, 3, z: 2, w: 2, h: 2);
        var role = Sprite(R, 4, 4, z: 1);
        PlaceRoles();
        // Where the two areas overlap, the floor decides: the block's 2 is above the role's 1, so
        // the role goes under it at 0 and the block moves to 150.
        Assert.Equal((0, 150), (Order(role), Order(block)));
    }

    [Fact]
    public void Roles_under_one_object_go_by_idx_when_overlapping_and_before_a_role_that_lies_before_them()
    {
        var block = Sprite(B, 1, 1);
        var early = Sprite(R, 5, 5);
        var late = Sprite(R, 5, 5);
        var nearer = Sprite(R, 3, 3);
        // The later-registered role comes first in the list; idx still decides.
        Manager.sortList.Remove(late);
        // Index 0 holds the block, so index 1 puts late in front of early.
        Manager.sortList.Insert(1, late);
        PlaceRoles();
        Assert.Equal(new[] { early, late, nearer }, block.afterMeList);
        Assert.Equal((0, 1, 2, 150), (Order(early), Order(late), Order(nearer), Order(block)));
    }

    [Fact]
    public void Uncovered_roles_count_from_32000_in_list_order_except_before_a_role_that_lies_before_them()
    {
        var a = Sprite(R, 1, 1);
        var b = Sprite(R, 6, 6);
        var c = Sprite(R, 6, 6);
        PlaceRoles();
        // b lies behind a (a is before it): b goes first; c overlaps b and keeps list order.
        Assert.Equal((32000, 32001, 32002), (Order(b), Order(c), Order(a)));
        // zIndex follows the list, with a first, although a has the last sorting order; the two
        // numberings are independent.
        Assert.Equal((6000, 6001, 6002), (a.zIndex, b.zIndex, c.zIndex));
    }

    [Fact]
    public void More_than_150_roles_spill_into_the_orders_of_the_next_objects()
    {
        var block = Sprite(B, 1, 1);
        var next = Sprite(0, 20, 20);
        SetOrder(block, 0); SetOrder(next, 1);
        var roles = new List<SortSprite>();
        for (int i = 0; i < 152; i++) roles.Add(Sprite(R, 5, 5));
        PlaceRoles();
        // A covering block moves up by 150 however many roles it has. The 152 roles take 0 to 151,
        // so the last two share their numbers with the block at 150 and the next object at 151.
        Assert.Equal(150, Order(block));
        Assert.Equal(151, Order(next));
        Assert.Equal(Enumerable.Range(0, 152), roles.Select(Order));
    }

    [Fact]
    public void A_call_while_a_placement_runs_is_dropped_and_its_callback_released_uncalled()
    {
        var role = Sprite(R, 5, 5);
        // Switching the guard on by hand looks to sortRole like a placement in progress.
        CoverSortManager.Sorting = true;
        var cb = new RecordingFunction();
        Manager.sortRole(cb);
        Frame();
        Assert.Equal((0, true), (cb.Calls, cb.Disposed));
        Assert.Equal(0, role.zIndex);
        // The dropped call must leave the guard on, since it belongs to the placement that is
        // still running.
        Assert.True(CoverSortManager.Sorting);
    }

    [Fact]
    public void Roles_are_written_back_on_the_main_thread_after_the_search()
    {
        var block = Sprite(B, 1, 1);
        var role = Sprite(R, 5, 5, zIndex: 7);
        Manager.sortRole(null);
        // The search may already have ended and been applied inside sortRole, so the state in
        // between can be checked only while the guard is on.
        if (CoverSortManager.Sorting)
        {
            // The apply has not run: the per-frame sort still sees the scripts' values.
            Assert.Equal(7, role.zIndex);
            Assert.Null(block.afterMeList);
        }
        // The frame can apply the results only after the search has handed them over, so this wait
        // has to come before it.
        Assert.True(Bounded.Done(Manager.RoleHandOver, 10));
        Frame();
        Assert.False(CoverSortManager.Sorting);
        Assert.Equal(6000, role.zIndex);
        Assert.Equal(new[] { role }, block.afterMeList);
    }

    [Fact]
    public void Records_without_a_group_or_without_anything_never_stop_the_apply()
    {
        var lost = Sprite(B, 1, 1, name: "lost");             // covers the role, then loses its renderer
        var groupRole = Group(R, 5, 5, name: "groupRole");
        var spriteRole = Sprite(R, 1, 1, name: "spriteRole");   // overlaps on its floor: uncovered
        var plainGroup = Group(0, 30, 30, name: "plainGroup");
        var dead = Sprite(0, 40, 40, name: "dead");
        var after = Sprite(0, 50, 50, name: "after");
        SetOrder(lost, 0); SetOrder(plainGroup, 1); SetOrder(dead, 2); SetOrder(after, 3);
        // Gone before the placement starts, yet the record still takes an order of its own; its
        // name is logged because there is nothing to write to.
        EngineObject.DestroyImmediate(dead.sprite.GameObject);
        var cb = new RecordingFunction();
        // The search waits until lost has lost its renderer, so the apply always finds it gone.
        var gate = HoldSearches();
        Manager.sortRole(cb);
        // The held search keeps the placement from ending, so the guard must be on. Destroying
        // lost before the gate opens puts its loss between the start and the apply.
        Assert.True(CoverSortManager.Sorting);
        EngineObject.DestroyImmediate(lost.sprite.GameObject);
        gate.Set();
        Assert.True(Bounded.Done(Manager.RoleHandOver, 10));
        Frame();
        Assert.Equal(1, cb.Calls);
        Assert.True(LoggedText("dead"));
        Assert.True(LoggedText("lost"));
        // lost: base 0, its role 0, itself 150 (not written); plainGroup 151; dead 152 (not written); after 153.
        Assert.Equal((0, 32000, 151, 153), (Order(groupRole), Order(spriteRole), Order(plainGroup), Order(after)));
    }

    [Fact]
    public void The_callback_may_start_the_next_placement_and_its_error_is_logged()
    {
        var role = Sprite(R, 5, 5);
        var second = new RecordingFunction();
        // The guard has to be off before the callback runs; otherwise the second placement would
        // be dropped and its callback released uncalled.
        var first = new RecordingFunction { OnCall = () => Manager.sortRole(second) };
        PlaceRoles(first);
        // PlaceRoles has seen only the first placement through; the hand-over awaited here is that
        // of the second, and it needs a frame of its own.
        Assert.True(Bounded.Done(Manager.RoleHandOver, 10));
        Frame();
        Assert.Equal((1, 1), (first.Calls, second.Calls));

        // A throwing callback must not escape the apply: its error is logged, the function is
        // still released and the guard is off afterwards.
        var failing = new RecordingFunction { OnCall = () => throw new InvalidOperationException("script failed") };
        PlaceRoles(failing);
        Assert.True(failing.Disposed);
        Assert.False(CoverSortManager.Sorting);
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.Contains("script failed"));
        Assert.Equal(32000, Order(role));
    }

    /// <summary>
    /// States the covering rule a second time, so that the random test does not rely on the
    /// manager's own search. Only blocks count, and floor plus altitude must reach the role's
    /// floor: 1 + 0 fails for floor 2, 1 + 1 passes. A FastCase result of 4 is then enough, while 1
    /// also needs the block on a higher floor. The role has to be the first argument.
    /// </summary>
    static bool Covers(SortSprite o, SortSprite r)
    {
        if (o.sortType != B || o.mapZ + o.altitude < r.mapZ) return false;
        int c = SortKey.FastCase(SortKey.Of(r), SortKey.Of(o));
        return c == 4 || (c == 1 && o.mapZ > r.mapZ);
    }

    [Theory]
    [InlineData(21, 150, 20)]
    [InlineData(22, 500, 60)]
    public void Role_orders_fall_in_their_objects_range_and_no_earlier_object_covers_them(int seed, int objectCount, int roleCount)
    {
        var rnd = new Random(seed);
        var objects = new List<SortSprite>();
        var roles = new List<SortSprite>();
        for (int i = 0; i < objectCount; i++)
            objects.Add(Sprite(rnd.Next(4) == 0 ? rnd.Next(4) : B, rnd.Next(1, 30), rnd.Next(1, 30), rnd.Next(1, 3), rnd.Next(1, 4), rnd.Next(1, 4), altitude: rnd.Next(2)));
        // Leaves only possible owners in the test's list; a record removed here is still known to
        // the manager.
        objects.RemoveAll(o => o.sortType == R);
        for (int i = 0; i < roleCount; i++) roles.Add(Sprite(R, rnd.Next(1, 30), rnd.Next(1, 30), rnd.Next(1, 3)));
        // Sorts first because the placement takes over the sequence of the objects and does not
        // work one out.
        SortNow();
        PlaceRoles();
        foreach (var role in roles)
        {
            int order = Order(role);
            var owner = objects.FirstOrDefault(o => o.afterMeList != null && o.afterMeList.Contains(role));
            // The owner must be the first object in the sequence that covers the role, so no
            // object with a lower order may cover it. Without an owner, every object is checked.
            var earlier = owner == null ? objects : objects.Where(o => Order(o) < Order(owner));
            Assert.DoesNotContain(earlier, o => Covers(o, role));
            if (owner == null)
            {
                Assert.InRange(order, 32000, 32000 + roleCount - 1);
                continue;
            }
            Assert.True(Covers(owner, role));
            // The block stands 150 above its base and its roles start at the base: with the block
            // at 300, they lie from 150 to 299. At most 60 roles are made here, so they fit.
            Assert.InRange(order, Order(owner) - 150, Order(owner) - 1);
        }
    }
}
