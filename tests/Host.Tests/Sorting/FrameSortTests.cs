/*
 * Checks the per-frame sort: which order records end in, when a sort runs and what it costs.
 * sortAllSprite is meant to be called each frame but sorts only after needSort has raised a flag;
 * otherwise it just adds up tickTime. A sort arranges sortList by depth weight, moves records past
 * others where their relation demands it, and writes each record's list position as its order.
 * Small fixtures pin known results, and random maps check rules that must hold for any layout.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Sorting;

public class FrameSortTests : SortFixture
{
    // type, x, y, w, h, zIndex for each record, then the expected orders in creation order.
    public static IEnumerable<object[]> Fixtures => new[]
    {
        // The 1x1 at (3,3) weighs 8994, the 2x2 at (1,1) 8996; b lies before a, nothing moves.
        new object[] { new[] { (0, 3, 3, 1, 1, 0), (0, 1, 1, 2, 2, 0) }, new[] { 0, 1 } },
        // The long block ends before the other begins along x and is carried past it.
        new object[] { new[] { (2, 1, 5, 6, 1, 0), (2, 7, 1, 1, 1, 0) }, new[] { 1, 0 } },
        // The larger block reaches only two rows into the smaller one and is drawn over it.
        new object[] { new[] { (2, 1, 1, 3, 3, 0), (2, 3, 2, 2, 2, 0) }, new[] { 1, 0 } },
        // Overlapping non-blocks with equal zIndex: the smaller idx ends first, whatever the weights.
        new object[] { new[] { (0, 1, 1, 1, 1, 0), (0, 1, 1, 3, 3, 0) }, new[] { 0, 1 } },
        new object[] { new[] { (0, 1, 1, 3, 3, 0), (0, 1, 1, 1, 1, 0) }, new[] { 0, 1 } },
        // Overlap with different zIndex: the lower zIndex is drawn under.
        new object[] { new[] { (0, 1, 1, 1, 1, 5), (0, 1, 1, 1, 1, 2) }, new[] { 1, 0 } },
        // One record, empty map.
        new object[] { new[] { (2, 4, 4, 1, 1, 0) }, new[] { 0 } },
        new object[] { Array.Empty<(int, int, int, int, int, int)>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Per_frame_sort_gives_the_known_orders(IEnumerable<(int type, int x, int y, int w, int h, int z)> records, int[] expected)
    {
        var made = new List<SortSprite>();
        // The floor is fixed at 1. Creating the records in the given order also gives them rising
        // idx, which the overlap rows rely on.
        foreach (var r in records) made.Add(Sprite(r.type, r.x, r.y, 1, r.w, r.h, r.z));
        SortNow();
        for (int i = 0; i < made.Count; i++) Assert.Equal(expected[i], Order(made[i]));
    }

    [Theory]
    [InlineData(3, 3, true, true)]    // both tiles, the earlier one has the greater idx: swap
    [InlineData(3, 3, false, false)]  // both tiles, the earlier one has the smaller idx: stay
    [InlineData(3, 0, true, false)]   // a tile and a non-tile never swap in relation 4
    [InlineData(0, 3, true, false)]
    public void Tiles_in_relation_4_swap_only_when_the_earlier_has_the_greater_idx(int farType, int nearType, bool farRegisteredLast, bool swapped)
    {
        // near lies before far: from far's side the relation is 4.
        SortSprite far, near;
        if (farRegisteredLast) { near = Sprite(nearType, 1, 1); far = Sprite(farType, 5, 5); }
        else { far = Sprite(farType, 5, 5); near = Sprite(nearType, 1, 1); }
        // Refills the list by hand so that far stands first in all four cases. Registration order
        // then decides idx only, and calling tryMoveFront directly keeps the sort by weight from
        // rearranging the pair.
        Manager.sortList.Clear();
        Manager.sortList.Add(far);
        Manager.sortList.Add(near);
        Manager.tryMoveFront();
        Assert.Equal(swapped ? new[] { near, far } : new[] { far, near }, Manager.sortList);
    }

    [Fact]
    public void Without_a_request_the_sort_only_counts_time()
    {
        var far = Sprite(0, 5, 5);
        var near = Sprite(0, 1, 1);
        SortNow();
        Assert.Equal((0, 1), (Order(far), Order(near)));
        // Moving a record and creating one both leave the flag down. far keeps order 0 although it
        // is now nearest, and late stays at 0 as it was never sorted.
        far.setMapPosition(0, 0, 1);
        var late = Sprite(0, 9, 9);
        Manager.sortAllSprite();
        Assert.Equal((0, 1, 0), (Order(far), Order(near), Order(late)));
        Assert.False(Manager._needSort);
    }

    /// Stands in for the scripts' per-frame loop: calls sortAllSprite every frame.
    sealed class ScriptLoop : Component
    {
        public CoverSortManager manager;
        /// <summary>
        /// Runs once inside the next Update, just before the sort, to play a script that asks in
        /// the middle of a frame.
        /// </summary>
        public Action beforeSort;
        protected override void Update()
        {
            beforeSort?.Invoke();
            beforeSort = null;
            manager.sortAllSprite();
        }
    }

    [Fact]
    public void The_live_map_is_resorted_only_on_the_frame_after_the_scripts_ask()
    {
        var loop = new GameObject("loop").AddComponent<ScriptLoop>();
        loop.manager = Manager;
        var a = Sprite(0, 5, 5);
        var b = Sprite(0, 1, 1);
        Frame(0.1);
        Frame(0.1);
        // Two frames without a request add 0.1 each and sort nothing. The comparison uses four
        // decimals because the sum is kept in single precision.
        Assert.Equal(0.2f, Manager.tickTime, 4);
        Assert.Equal((0, 0), (Order(a), Order(b)));

        // Raises the flag only: the orders are still (0, 0) right after it, the next frame sorts,
        // and that sort sets tickTime back to 0.
        Manager.needSort(); // asked between frames
        Assert.Equal((0, 0), (Order(a), Order(b)));
        Frame(0.1);
        Assert.Equal((0, 1), (Order(a), Order(b)));
        Assert.Equal(0f, Manager.tickTime);

        a.setMapPosition(0, 0, 1);
        Frame(0.25);
        Assert.Equal((0, 1), (Order(a), Order(b)));
        Assert.Equal(0.25f, Manager.tickTime, 4);
        // Asked from within Update, ahead of the sort, so the same frame serves it. a now stands
        // at (0, 0), nearer than b, and the two orders change places.
        loop.beforeSort = Manager.needSort;
        Frame(0.1);
        Assert.Equal((1, 0), (Order(a), Order(b)));
    }

    [Fact]
    public void Orders_go_to_the_renderer_else_the_group_and_a_record_with_neither_is_still_sorted()
    {
        var g = Group(0, 1, 1);
        var go = new GameObject("dead");
        var dead = new SortSprite(go.AddComponent<SpriteRenderer>());
        dead.init(0, 1, 1, 0, 0);
        dead.setMapPosition(9, 9, 1);
        var s = Sprite(0, 5, 5);
        // Destroys the renderer but not the record, which has no group to fall back on either.
        EngineObject.DestroyImmediate(go);
        SortNow();
        // dead is farthest and takes place 0 in the list although nothing can be written for it.
        // The others therefore start at 1: places are not closed up around it.
        Assert.Equal(new[] { dead, s, g }, Manager.sortList);
        Assert.Equal((1, 2), (Order(s), Order(g)));
    }

    [Fact]
    public void Equal_idx_does_not_make_overlapping_records_trade_places()
    {
        var first = Sprite(0, 1, 1);
        var a = Sprite(0, 2, 2, w: 2, h: 2);
        // Taking first out before b is created makes b receive the idx that a already has, which
        // the next assertion confirms.
        first.setSortable(false);
        var b = Sprite(0, 2, 2, w: 2, h: 2);
        Assert.Equal(a.idx, b.idx);
        var seen = new HashSet<string>();
        // If equal idx counted as a reason to swap, the pair could flip with each sort. Six sorts
        // must give one and the same pair of orders, with the record registered earlier
        // underneath.
        for (int i = 0; i < 6; i++)
        {
            SortNow();
            seen.Add($"{Order(a)}{Order(b)}");
        }
        Assert.Single(seen);
        Assert.Equal((0, 1), (Order(a), Order(b)));
    }

    [Fact]
    public void Clearing_empties_the_list_and_leaves_renderers_and_flags()
    {
        var s = Sprite(0, 1, 1);
        SortNow();
        Manager.needSort();
        Manager.clearAllSortSprite();
        Assert.Empty(Manager.sortList);
        // A pending request outlives the clearing, and the renderers are not destroyed with the
        // list.
        Assert.True(Manager._needSort);
        Assert.True(s.sprite);
    }

    [Theory]
    [InlineData(1, 200)]
    [InlineData(2, 600)]
    [InlineData(3, 1500)]
    public void After_the_sort_a_lighter_record_that_must_not_pass_another_stays_before_it(int seed, int count)
    {
        var rnd = new Random(seed);
        var all = RandomMap(rnd, count);
        SortNow();
        // Keyed by identity, so that two records which their own equality takes for the same still
        // have separate positions.
        var pos = new Dictionary<SortSprite, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < Manager.sortList.Count; i++) pos[Manager.sortList[i]] = i;
        foreach (var a in all)
        foreach (var b in all)
        {
            if (ReferenceEquals(a, b)) continue;
            // Equal weights fall back on the serial, so such a pair has a definite lighter record
            // and is checked in one direction only.
            bool lighter = a.depthWeight < b.depthWeight || (a.depthWeight == b.depthWeight && a.serial < b.serial);
            // SortKey.MustPass tells whether a has to be carried past b. Where it does not, the
            // sort must keep the lighter a somewhere before b, not merely next to it.
            if (lighter && !SortKey.MustPass(SortKey.Of(a), SortKey.Of(b)))
                Assert.True(pos[a] < pos[b], $"{a.name} must stay before {b.name}");
        }
        // Every record's place is its order.
        for (int i = 0; i < all.Count; i++) Assert.Equal(i, Order(Manager.sortList[i]));
    }

    [Fact]
    public void A_sort_with_one_record_moved_allocates_nothing()
    {
        var rnd = new Random(7);
        var all = RandomMap(rnd, 2000);
        // Sorts twice before measuring, so that one-time costs such as growing buffers fall
        // outside the measured part.
        SortNow();
        SortNow();
        // The counter covers this thread and never goes down when memory is collected, so even
        // short-lived garbage in the loop would show in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            var s = all[rnd.Next(all.Count)];
            s.setMapPosition(rnd.Next(1, 60), rnd.Next(1, 60), s.mapZ);
            SortNow();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    List<SortSprite> RandomMap(Random rnd, int count)
    {
        var all = new List<SortSprite>();
        // Ties the side to the count to keep the crowding about the same: 200 records give 14 * 2
        // = 28, so coordinates run from 1 to 27, and 1500 give 76.
        int side = (int)Math.Sqrt(count) * 2;
        for (int i = 0; i < count; i++)
        {
            int type = rnd.Next(4);
            // The sequence of draws is part of the test data. Drawing the sizes after the position
            // would turn the same seed into another map.
            int w = rnd.Next(1, 4), h = rnd.Next(1, 4);
            all.Add(Sprite(type, rnd.Next(1, side), rnd.Next(1, side), rnd.Next(1, 3), w, h, rnd.Next(3), name: "r" + i));
        }
        return all;
    }
}

/// <summary>
/// Sorts one map, shifts all records by the same offset on both axes and sorts again; since only
/// relative positions matter, the orders must come out unchanged, even where coordinates no longer
/// fit in 16 bits.
/// </summary>
public class FrameSortOffsetTests : SortFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(40000)]   // beyond 16-bit coordinates
    [InlineData(-40000)]
    public void Orders_do_not_depend_on_where_counting_starts(int offset)
    {
        var rnd = new Random(5);
        var all = new List<SortSprite>();
        for (int i = 0; i < 700; i++)
        {
            var go = new GameObject("r" + i);
            var s = new SortSprite(go.AddComponent<SpriteRenderer>());
            s.init(rnd.Next(4), rnd.Next(1, 4), rnd.Next(1, 4), rnd.Next(3), 0);
            s.setMapPosition(rnd.Next(1, 50), rnd.Next(1, 50), rnd.Next(1, 3));
            all.Add(s);
        }
        Manager.needSort();
        Manager.sortAllSprite();
        // ConvertAll copies the orders into a new list, so the second sort cannot change what it
        // is compared with.
        var plain = all.ConvertAll(s => s.sprite.SortingOrder);
        // The floor stays as it is; only the two map axes move. Offset 0 checks that sorting an
        // unmoved map again changes nothing.
        foreach (var s in all) s.setMapPosition(s.mapX + offset, s.mapY + offset, s.mapZ);
        Manager.needSort();
        Manager.sortAllSprite();
        Assert.Equal(plain, all.ConvertAll(s => s.sprite.SortingOrder));
    }
}
