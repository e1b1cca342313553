/*
 * Checks the edit-mode ordering that findEditBlock builds, and the single searches that scripts
 * can start by list index. A run fills the left, up and height relations of blocks, reorders
 * sortList and then places records one at a time into an output whose positions become the draw
 * orders. Tests lay out a few records on the grid, run the manager and read either the relations
 * or Order. The static EditingSorting flag guards a run and is down again when the run ends.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Tinderloft.Tests.Sorting;

public class EditModeTests : SortFixture
{
    const int B = SortSprite.Block, T = SortSprite.Tile;

    /// <summary>
    /// Gives false both for a set that was never built and for one without the record. Tests that
    /// care about the difference use Assert.Null or Assert.Empty instead.
    /// </summary>
    static bool Has(Dictionary<SortSprite, bool> set, SortSprite s) => set != null && set.ContainsKey(s);

    [Fact]
    public void A_block_keeps_at_most_one_left_block_the_first_met_in_column_order()
    {
        var r = Sprite(B, 5, 1);
        var far = Sprite(B, 1, 1);
        var mid = Sprite(B, 3, 1);
        Manager.findEditBlock();
        // Both far (column 1) and mid (column 3) lie left of r in row 1, yet only far is kept. The
        // related range of r then starts at far's column, 1.
        Assert.Equal(new[] { far }, r.leftBlocks.Keys);
        Assert.Equal(1, r.relatedMapX);
        Assert.Equal(new[] { far }, mid.leftBlocks.Keys);
        Assert.Empty(far.leftBlocks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Up_blocks_widen_row_by_row(bool withMiddle)
    {
        // r covers columns 5 to 6 and s columns 7 to 8, so they share none. With t on 6 to 7 in
        // the row between, the range grows to 5..7, then meets s and grows to 5..8. Without t it
        // stays 5..6 and nothing is found.
        var r = Sprite(B, 5, 1, w: 2);
        var s = Sprite(B, 7, 3, w: 2);
        SortSprite t = withMiddle ? Sprite(B, 6, 2, w: 2) : null;
        Manager.findEditBlock();
        if (withMiddle)
        {
            Assert.True(Has(r.upBlocks, t) && Has(r.upBlocks, s));
            // relatedXWidth holds the last column of the range, 8 here, and not a number of
            // columns.
            Assert.Equal((5, 8), (r.relatedMapX, r.relatedXWidth));
        }
        else Assert.Empty(r.upBlocks);
    }

    [Fact]
    public void Up_blocks_read_after_a_later_run_or_a_write_are_that_run_or_that_write()
    {
        var r = Sprite(B, 5, 1, w: 2);
        var s = Sprite(B, 6, 2, w: 2);
        Manager.findEditBlock();
        // Moves s down to row 1, columns 1 to 2, where it is no longer above r. The next run must
        // drop it and not keep the earlier result.
        s.setMapPosition(1, 1, 1);
        Manager.findEditBlock();
        Assert.False(Has(r.upBlocks, s));
        s.setMapPosition(6, 2, 1);
        Manager.findEditBlock();
        var written = new Dictionary<SortSprite, bool>();
        // A set assigned from outside wins over the result of the run before it, and lasts only
        // until the next run replaces it.
        r.upBlocks = written;
        Assert.Same(written, r.upBlocks);
        Manager.findEditBlock();
        Assert.True(Has(r.upBlocks, s));
    }

    [Fact]
    public void Height_blocks_are_overlapping_blocks_on_the_same_floor_or_higher()
    {
        // low covers columns and rows 1 to 2 on floor 1, and the other three overlap it. high
        // counts by its higher floor and same by its equal floor, while plain is left out because
        // it is no block. The relation goes one way: high does not list low.
        var low = Sprite(B, 1, 1, z: 1, w: 2, h: 2);
        var high = Sprite(B, 2, 2, z: 2);
        var same = Sprite(B, 2, 1, z: 1);
        var plain = Sprite(0, 1, 1, z: 2);
        Manager.findEditBlock();
        Assert.True(Has(low.heightBlocks, high) && Has(low.heightBlocks, same));
        Assert.False(Has(low.heightBlocks, plain));
        Assert.False(Has(high.heightBlocks, low));
        // Null, not empty: no height search is made for a record that is not a block.
        Assert.Null(plain.heightBlocks);
    }

    [Fact]
    public void Tiles_take_the_lowest_orders_in_ascending_idx()
    {
        var block = Sprite(B, 1, 1);
        var t1 = Sprite(T, 3, 3);
        var t2 = Sprite(T, 2, 5);
        var t3 = Sprite(T, 9, 1);
        Manager.findEditBlock();
        // The block was created first and still comes last. The tiles follow their creation order,
        // although their positions are in no such order.
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { t1, t2, t3, block }.Select(Order));
        Assert.True(LoggedText("所有任务执行完毕"));
        Assert.False(CoverSortManager.EditingSorting);
    }

    [Fact]
    public void A_tile_that_leads_the_edit_order_keeps_its_place_after_the_other_tiles()
    {
        var top = Sprite(T, 1, 1, z: 2);
        var block = Sprite(B, 4, 4, z: 1);
        var t1 = Sprite(T, 2, 2, z: 1);
        var t2 = Sprite(T, 3, 3, z: 1);
        Manager.findEditBlock();
        // top has the smallest idx of the tiles, so by idx alone it would get 0. Leading the edit
        // order through its higher floor, it is placed after t1 and t2 instead and gets 2.
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { t1, t2, top, block }.Select(Order));
    }

    // (first obsAttr, second obsAttr, first drawn under the second)
    [Theory]
    [InlineData(3, 1, true)]
    [InlineData(1, 3, false)]
    [InlineData(3, 3, false)]
    [InlineData(0, 1, false)]
    public void Overlap_puts_an_obstacle_of_kind_3_under_one_of_kind_1(int aAttr, int bAttr, bool aUnder)
    {
        // b has the larger mapX, so it leads the edit order and is the only block in the output.
        var a = Sprite(B, 1, 1, w: 2, h: 2, obsAttr: aAttr);
        var b = Sprite(B, 2, 1, w: 2, h: 2, obsAttr: bAttr);
        Manager.findEditBlock();
        // a covers columns 1 to 2 and b columns 2 to 3, so they overlap in column 2. Just the pair
        // 3 then 1 puts a below b; the reversed, equal and zero cases leave it above.
        Assert.Equal(aUnder, Order(a) < Order(b));
    }

    [Fact]
    public void A_block_whose_renderer_is_gone_is_not_taken_for_the_record_being_placed()
    {
        // Under the engine's rule the stale block would equal every record without a group, and the
        // record would be passed over it instead of going under it.
        var a = Sprite(B, 1, 1, w: 2, h: 2, obsAttr: 3);
        var stale = Sprite(B, 2, 1, w: 2, h: 2, obsAttr: 1);
        // The renderer goes away with its object, but the sort record stays in the list and still
        // takes part in the run. Order 0 for a means it went in front of that record; passing over
        // it would give 1.
        Engine.EngineObject.DestroyImmediate(stale.sprite.GameObject);
        Manager.findEditBlock();
        Assert.Equal(0, Order(a));
    }

    [Theory]
    [InlineData(1, true)]   // top floor 2 rises above floor 1: the record goes in front (under)
    [InlineData(0, false)]
    public void A_block_before_a_record_covers_it_only_when_it_rises_above_the_records_floor(int altitude, bool recordUnder)
    {
        // The block lies before the record on both axes. With altitude 0 its top is floor 1, which
        // is not above the record's floor, so the record is drawn over it.
        var block = Sprite(B, 1, 1, altitude: altitude);
        var record = Sprite(0, 3, 3);
        Manager.findEditBlock();
        Assert.Equal(recordUnder, Order(record) < Order(block));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_among_the_up_blocks_of_a_block_that_it_lies_before_goes_under_it(bool widened)
    {
        // a lies before b along x and beyond it along y; the middle block widens b's range to reach a.
        var b = Sprite(B, 5, 1, w: 2);
        // b spans columns 5 to 6. This block, on columns 3 to 5, stretches the range to 3..6,
        // which then meets a on columns 1 to 3. Without it a shares no column with b and is not
        // among its up blocks.
        if (widened) Sprite(B, 3, 2, w: 3);
        var a = Sprite(B, 1, 3, w: 3);
        Manager.findEditBlock();
        Assert.Equal(widened, Has(b.upBlocks, a));
        Assert.Equal(widened, Order(a) < Order(b));
    }

    [Fact]
    public void A_record_goes_under_a_block_that_is_the_left_block_of_one_standing_on_it()
    {
        var a = Sprite(B, 1, 1, w: 4);          // columns 1..4, row 1
        var h = Sprite(B, 3, 1, w: 2, h: 3);    // overlaps a on its floor
        var b = Sprite(B, 2, 3);                // h's left block; a lies before it along y
        Manager.findEditBlock();
        Assert.True(Has(a.heightBlocks, h) && Has(h.leftBlocks, b));
        // Rules out the up-block rule as the cause, so the order below can only come from h
        // standing on a and having b as its left block.
        Assert.False(Has(b.upBlocks, a));
        // Output h, b; then a passes h (overlap, same floor) and goes in front of b.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { h, a, b }.Select(Order));
    }

    [Fact]
    public void RemoveBlock_takes_a_block_out_of_left_and_up_blocks_only()
    {
        var a = Sprite(B, 5, 3);
        // Covers columns 1 to 3 and rows 3 to 4, which makes it the left block of a, an up block
        // of c and a height block of under, all three relations at once.
        var gone = Sprite(B, 1, 3, w: 3, h: 2);
        var c = Sprite(B, 1, 1);
        var under = Sprite(B, 2, 4);
        Manager.findEditBlock();
        Assert.True(Has(a.leftBlocks, gone) && Has(c.upBlocks, gone) && Has(under.heightBlocks, gone));
        Manager.removeBlock(gone);
        Assert.True(Has(under.heightBlocks, gone));
        foreach (var s in Manager.sortList)
            Assert.False(Has(s.leftBlocks, gone) || Has(s.upBlocks, gone));
        Assert.Contains(gone, Manager.sortList);
        // These two calls pass by not throwing: null is accepted, and a removed block can be
        // handed back.
        Manager.removeBlock(null);
        Manager.addBlock(gone);
    }

    [Fact]
    public void A_run_while_the_guard_is_set_does_nothing()
    {
        var a = Sprite(B, 1, 1);
        var b = Sprite(B, 3, 1);
        CoverSortManager.EditingSorting = true;
        Manager.findEditBlock();
        // The refused run must leave the flag up, since it belongs to whoever set it. A run that
        // went ahead would also have put b, with the larger mapX, at the head of the list.
        Assert.True(CoverSortManager.EditingSorting);
        Assert.Null(a.leftBlocks);
        Assert.Equal(new[] { a, b }, Manager.sortList);
        Assert.False(LoggedText("所有任务执行完毕"));
    }

    [Fact]
    public void An_empty_list_writes_nothing_and_still_ends_the_run()
    {
        Manager.findEditBlock();
        Assert.True(LoggedText("所有任务执行完毕"));
        Assert.False(CoverSortManager.EditingSorting);
    }

    [Theory]
    [InlineData(11, 120)]
    [InlineData(12, 400)]
    public void The_edit_mode_build_is_deterministic_across_runs(int seed, int count)
    {
        var rnd = new Random(seed);
        var all = new List<SortSprite>();
        for (int i = 0; i < count; i++)
            all.Add(Sprite(rnd.Next(4) == 0 ? rnd.Next(4) : B, rnd.Next(1, 25), rnd.Next(1, 25), rnd.Next(1, 4), rnd.Next(1, 4), rnd.Next(1, 4),
                obsAttr: rnd.Next(4), altitude: rnd.Next(2)));
        Manager.findEditBlock();
        var first = all.Select(Order).ToArray();
        var editOrder = Manager.sortList.ToArray();
        for (int round = 0; round < 3; round++)
        {
            // ToList is needed because OrderBy is lazy and would otherwise read the list after
            // Clear has emptied it. The shuffle shows that the result does not hang on the order
            // in which the list happens to be.
            var shuffled = Manager.sortList.OrderBy(_ => rnd.Next()).ToList();
            Manager.sortList.Clear();
            Manager.sortList.AddRange(shuffled);
            // Overwrites the orders of the previous round, so a run that failed to write a record
            // would show -1 instead of passing on an old value.
            foreach (var s in all) s.WriteOrder(-1);
            Manager.findEditBlock();
            Assert.Equal(first, all.Select(Order).ToArray());
            Assert.Equal(editOrder, Manager.sortList);
        }
        // The orders are 0 to count - 1 with no gap and no duplicate.
        Assert.Equal(Enumerable.Range(0, count), first.OrderBy(o => o));
    }

    [Fact]
    public void Script_searches_use_the_list_as_it_was_at_the_call()
    {
        var r = Sprite(B, 5, 1, w: 2);
        var s = Sprite(B, 7, 3, w: 2);
        var t = Sprite(B, 6, 2, w: 2);
        var l = Sprite(B, 1, 2);
        // List order R, S, T: S is met before T has widened the range.
        var task = Manager.findUpblocks(0);
        // Both changes come after the call and must not reach the search. It still finds t at its
        // old place, and the range ends at 7, the last column t had then.
        t.setMapPosition(40, 40, 1);
        Manager.sortList.Remove(s);
        Assert.True(Bounded.Done(task, 10));
        Assert.Equal(new[] { t }, r.upBlocks.Keys);
        Assert.Equal((5, 7), (r.relatedMapX, r.relatedXWidth));

        t.setMapPosition(6, 2, 1);
        Manager.sortList.Insert(1, s);
        // Starts from the range the first search left, 5..7, so s in column 7 is now within reach
        // although it still stands before t in the list.
        Assert.True(Bounded.Done(Manager.findUpblocksBySelfUpblocks(0), 10));
        Assert.True(Has(r.upBlocks, s) && Has(r.upBlocks, t));

        // Index 2 is t again, because s was put back at index 1. l lies in the same row, further
        // left.
        Assert.True(Bounded.Done(Manager.findLeftBlocks(2), 10));
        Assert.Equal(new[] { l }, t.leftBlocks.Keys);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Script_searches_outside_the_list_end_without_effect(int index)
    {
        var a = Sprite(B, 5, 1);
        Sprite(B, 1, 1);
        Sprite(B, 1, 5);
        // With three records, -1 and 3 are the nearest indexes outside the list. The task must
        // already be complete on return, so a script has nothing to wait for.
        Assert.True(Manager.findUpblocks(index).IsCompleted);
        Assert.True(Manager.findLeftBlocks(index).IsCompleted);
        Assert.True(Manager.findUpblocksBySelfUpblocks(index).IsCompleted);
        Assert.True(Manager.findUpblocksBySelfUpblocks(0).IsCompleted); // never searched
        Assert.Null(a.upBlocks);
        Assert.Null(a.leftBlocks);
    }
}
