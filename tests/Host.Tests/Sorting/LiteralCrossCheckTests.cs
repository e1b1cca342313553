/*
 * Compares the manager with LiteralOrderings, a slower but plainer reference, on the same random
 * data. RandomMap fills two lists that run in parallel by index, and each test then makes the same
 * calls and the same moves on both sides. Orders are compared index by index, list order by name,
 * and relations as sets of names, because the two sides hold different record objects. Several
 * tests end by asserting that the map really produced the cases they are there for.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Bench.Sort;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Sorting;

/// Random maps run through the manager and through a step-by-step rendering of the three
/// orderings over twin records (same fields, own renderers, never registered); the results must
/// be the same. Registration order gives unique idx, so the reference breaks ties on idx where
/// the manager breaks them on the serial.
public class LiteralCrossCheckTests : SortFixture
{
    /// <summary>
    /// ours[i] and twins[i] describe the same record. Neither list is reordered, so an index stays
    /// valid however often the manager sorts its own list.
    /// </summary>
    readonly List<SortSprite> ours = new();
    readonly List<SortSprite> twins = new();
    readonly Dictionary<SortSprite, SortSprite> twinOf = new(ReferenceEqualityComparer.Instance);

    void RandomMap(int seed, int count, int side, bool editMap, int minSize = 1)
    {
        var rnd = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // An edit map is mostly blocks: three draws in four give a block outright and the
            // fourth picks any type. A minSize of 0 adds records that cover no cell.
            int type = editMap ? (rnd.Next(4) == 0 ? rnd.Next(4) : SortSprite.Block) : rnd.Next(4);
            var s = Sprite(type, rnd.Next(1, side), rnd.Next(1, side), rnd.Next(1, 4), rnd.Next(minSize, 4), rnd.Next(minSize, 4),
                zIndex: rnd.Next(3), obsAttr: rnd.Next(4), altitude: rnd.Next(2), name: "r" + i);
            ours.Add(s);
        }
        var keep = CoverSortManager.Instance;
        // New records register with the current manager. With none set, the twins stay out of
        // sortList, where they would otherwise be sorted along with the records under test. The
        // finally block puts the manager back even if building a twin throws.
        CoverSortManager.Instance = null;
        try
        {
            foreach (var s in ours)
            {
                // The idx is copied because an unregistered record gets none from the manager and
                // the reference breaks ties on it. The name is what later comparisons match on.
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

    void AssertSameRelations(SortSprite s, SortSprite t)
    {
        AssertSameSet(s.upBlocks, t.upBlocks, "up blocks", s.name);
        AssertSameSet(s.leftBlocks, t.leftBlocks, "left blocks", s.name);
        AssertSameSet(s.heightBlocks, t.heightBlocks, "height blocks", s.name);
        // The ends of the searched range are compared too, since a range that grew wrongly can
        // still happen to find the right blocks.
        Assert.Equal((t.relatedMapX, t.relatedMapY, t.relatedXWidth, t.relatedYheight),
            (s.relatedMapX, s.relatedMapY, s.relatedXWidth, s.relatedYheight));
    }

    void AssertSameSet(Dictionary<SortSprite, bool> mine, Dictionary<SortSprite, bool> theirs, string what, string who)
    {
        var a = mine == null ? null : mine.Keys.Select(k => twinOf[k].name).OrderBy(n => n).ToArray();
        var b = theirs?.Keys.Select(k => k.name).OrderBy(n => n).ToArray();
        // Null matches only null, so a search that was never made differs from one that found
        // nothing. Names are sorted first because the order within a set carries no meaning.
        Assert.True(a == null ? b == null : b != null && a.SequenceEqual(b), $"{what} of {who} differ");
    }

    [Theory]
    [InlineData(31, 300, 20)]
    [InlineData(32, 900, 30)]
    [InlineData(33, 400, 8)]   // crowded: many overlaps
    public void The_per_frame_sort_matches_the_steps_taken_literally(int seed, int count, int side)
    {
        RandomMap(seed, count, side, editMap: false);
        // The reference keeps its list across rounds, as the manager does, so later rounds start
        // from an order that is already nearly right.
        var reference = new LiteralOrderings(twins);
        var rnd = new Random(seed);
        for (int round = 0; round < 4; round++)
        {
            SortNow();
            reference.sortAllSprite();
            Assert.Equal(reference.sortList.Select(t => t.name), Manager.sortList.Select(s => s.name));
            AssertSameOrders();
            // The rounds that follow start from 1, 6 and 11 moves, which covers both a single
            // change and many at once.
            for (int k = 0; k < 1 + round * 5; k++)
            {
                int i = rnd.Next(count);
                int x = rnd.Next(1, side), y = rnd.Next(1, side), z = rnd.Next(1, 4);
                // Both sides get the same move. Changing one alone would make the next round
                // differ for a reason that has nothing to do with sorting.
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
            AssertSameRelations(s, t);
        }
        // Without these two checks the test could pass on a map where few relations exist and the
        // comparison proves little.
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
            // The manager takes an index into sortList while the reference takes the record. They
            // mean the same one because nothing here sorts, so sortList is still in registration
            // order like ours.
            Assert.True(Bounded.Done(Manager.findUpblocks(i), 10));
            reference.findUpblocks(t);
            Assert.True(Bounded.Done(Manager.findLeftBlocks(i), 10));
            reference.findLeftBlocks(t);
            // Must come after the up-block search on both sides, as it continues from the blocks
            // and the range which that search stored in the record. Waiting for each task keeps
            // the steps in this order.
            Assert.True(Bounded.Done(Manager.findUpblocksBySelfUpblocks(i), 10));
            reference.findUpblocksBySelfUpblocks(t);
            AssertSameRelations(s, t);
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
            AssertSameRelations(s, t);
        }
        // Confirms that the map holds the case that sets empty footprints apart, a block with more
        // than one left block.
        Assert.Contains(ours, s => s.leftBlocks is { Count: > 1 });
    }

    [Theory]
    [InlineData(51, 300, 20)]
    [InlineData(52, 600, 12)]
    public void The_role_placement_matches_the_steps_taken_literally(int seed, int count, int side)
    {
        RandomMap(seed, count, side, editMap: false);
        var reference = new LiteralOrderings(twins);
        // Both sides are sorted first, so the role placement starts from equal orders and a
        // difference found later belongs to the placement.
        SortNow();
        reference.sortAllSprite();
        PlaceRoles();
        reference.sortRole();
        AssertSameOrders();
        for (int i = 0; i < count; i++)
        {
            SortSprite s = ours[i], t = twins[i];
            // Placement may change more than the order, so the stored zIndex and weight must agree
            // as well.
            Assert.Equal((t.zIndex, t.depthWeight), (s.zIndex, s.depthWeight));
            // Compared in sequence, not as a set, so the order within the list counts. A record
            // without a list must have a twin without one.
            Assert.Equal(t.afterMeList?.Select(r => r.name), s.afterMeList?.Select(r => r.name));
        }
        // The map exercises both ranges.
        Assert.Contains(ours, s => s.afterMeList is { Count: > 1 });
        Assert.Contains(ours, s => Order(s) >= 32000);
    }
}

