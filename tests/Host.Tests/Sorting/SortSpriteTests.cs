/*
 * Checks a single sort record: how its footprint and weight are worked out, how it joins and
 * leaves the manager's list, and when two records count as equal. A record registers itself on
 * construction if a manager instance exists, so creating one already changes Manager.sortList.
 * Removal searches that list by equality, which ties the equality tests to the removal tests.
 * Fields can be written directly, but derived values change only through the calc methods or
 * setMapPosition.
 */
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Sorting;

public class SortSpriteTests : SortFixture
{
    /// <summary>
    /// Half the size is added to each coordinate, each sum is floored, and the total is negated.
    /// For (5, 7) sized 2 by 3 that is 6 and 8.5, floored to 6 and 8, giving -14. At x = 0.4 the
    /// sum 0.9 floors to 0, at 0.5 it reaches 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 7f, 2f, 3f, -14)]
    [InlineData(0.4f, 0f, 1f, 1f, 0)]
    [InlineData(0.5f, 0f, 1f, 1f, -1)]
    [InlineData(1f, 1f, 2f, 2f, -4)]
    [InlineData(3f, 3f, 1f, 1f, -6)]
    public void Centre_weight_floors_the_centre_cell_in_single_precision(float x, float y, float w, float h, int expected)
    {
        Assert.Equal(expected, SortSprite.objectSceneCenterZorder(x, y, w, h));
    }

    [Fact]
    public void SetMapPosition_places_the_footprint_and_weighs_floor_and_zIndex()
    {
        var s = new SortSprite(new GameObject("a").AddComponent<SpriteRenderer>());
        s.init(2, 2, 3, 4, 0);
        s.setMapPosition(5, 7, 2);
        // The far edges are inclusive: 5 + 2 - 1 = 6 and 7 + 3 - 1 = 9. The weight is -14 for the
        // centre, 2 * 9000 for the floor and 4 for zIndex.
        Assert.Equal((6, 9, 17990), (s.xWdith, s.yHeight, s.depthWeight));
        Assert.Equal((5, 7, 6, 9), (s.relatedMapX, s.relatedMapY, s.relatedXWidth, s.relatedYheight));

        s.width = 4;
        // Recalculates the edges alone, 5 + 4 - 1 = 8. The weight keeps its old value until
        // calcViewWeight moves the centre to x = 7.
        s.calcWidthAndHeight();
        Assert.Equal((8, 8, 17990), (s.xWdith, s.relatedXWidth, s.depthWeight));
        s.calcViewWeight();
        Assert.Equal(-(7 + 8) + 18000 + 4, s.depthWeight);
    }

    [Fact]
    public void Registration_numbers_count_the_list_and_repeat_after_removals()
    {
        var a = Sprite(0, 1, 1);
        var b = Sprite(0, 2, 1);
        var c = Sprite(0, 3, 1);
        Assert.Equal((1, 2, 3), (a.idx, b.idx, c.idx));
        a.setSortable(false);
        var d = Sprite(0, 4, 1);
        // The number is the list's length after adding. With a gone, d becomes the third entry and
        // shares 3 with c, so idx is no unique key.
        Assert.Equal(3, d.idx);
        Assert.Equal(new[] { b, c, d }, Manager.sortList);
        Assert.True(a.sortable == false);
        a.setSortable(true);
        Assert.Equal(a, Manager.sortList[^1]);
        // Coming back puts a at the end of the list but keeps its first number, and a repeated
        // call adds no second entry.
        Assert.Equal(1, a.idx);
        a.setSortable(true);
        Assert.Equal(4, Manager.sortList.Count);
    }

    [Fact]
    public void Without_a_manager_a_record_stays_unregistered()
    {
        CoverSortManager.Instance = null;
        var s = new SortSprite(new GameObject("x").AddComponent<SpriteRenderer>());
        Assert.Equal(0, s.idx);
        Assert.True(s.sortable);
        Assert.Empty(Manager.sortList);
    }

    [Fact]
    public void Equality_is_decided_by_the_first_records_renderer_else_the_groups()
    {
        var r = new GameObject("r").AddComponent<SpriteRenderer>();
        var g = new GameObject("g").AddComponent<SortingGroup>();
        var a = new SortSprite(r);
        var b = new SortSprite(r);
        var ga = new SortSprite(g);
        var gb = new SortSprite(g);
        Assert.True(a.Equals(b));
        Assert.True(ga.Equals(gb));
        Assert.False(a.Equals(ga));
        Assert.False(a.Equals("not a record"));
        // Without a renderer, two records without a group are equal even when one has a renderer.
        var bare = new SortSprite((SpriteRenderer)null);
        // The answer depends on which record is asked: bare compares groups, both absent, while a
        // compares renderers and finds none in bare.
        Assert.True(bare.Equals(a));
        Assert.False(a.Equals(bare));
    }

    [Fact]
    public void Removing_takes_out_the_first_equal_record_which_may_be_a_stale_one()
    {
        var r = new GameObject("r").AddComponent<SpriteRenderer>();
        var first = new SortSprite(r);
        var twin = new SortSprite(r);
        // Both records share one renderer, so the search stops at first, and twin stays listed
        // although it asked to leave.
        twin.setSortable(false);
        Assert.Equal(new[] { twin }, Manager.sortList);

        // A record with neither renderer nor group equals every record without a group, so it goes
        // in place of a renderer record listed after it.
        var bare = new SortSprite((SortingGroup)null);
        // bare registered itself at the end, behind twin. Moved to the front, it is the first
        // match when twin is removed, so twin survives.
        Manager.sortList.Remove(bare);
        Manager.sortList.Insert(0, bare);
        Manager.removeSortSprite(twin);
        AssertListed(twin);
    }

    /// <summary>
    /// Compares by reference, because the records' own equality would accept a twin in place of the
    /// expected one.
    /// </summary>
    void AssertListed(params SortSprite[] expected) =>
        Assert.True(expected.SequenceEqual(Manager.sortList, ReferenceEqualityComparer.Instance),
            string.Join(", ", Manager.sortList.Select(s => s?.name)));

    [Fact]
    public void A_record_whose_renderer_or_group_was_destroyed_equals_only_records_of_that_same_object()
    {
        var goneA = new GameObject("a");
        var goneB = new GameObject("b");
        var a = new SortSprite(goneA.AddComponent<SpriteRenderer>());
        var b = new SortSprite(goneB.AddComponent<SpriteRenderer>());
        var twinOfB = new SortSprite(b.sprite);
        var ga = new SortSprite(goneA.AddComponent<SortingGroup>());
        var gb = new SortSprite(goneB.AddComponent<SortingGroup>());
        var live = new SortSprite(new GameObject("o").AddComponent<SpriteRenderer>());
        EngineObject.DestroyImmediate(goneA);
        EngineObject.DestroyImmediate(goneB);
        // Two destroyed renderers must not count as the same nothing, or removing b below would
        // take out a, which is listed first.
        Assert.False(a.Equals(b));
        Assert.True(b.Equals(twinOfB));
        Assert.False(ga.Equals(gb));
        Assert.False(a.Equals(live));
        Manager.removeSortSprite(b);
        Manager.removeSortSprite(gb);
        Manager.removeSortSprite(live);
        AssertListed(a, twinOfB, ga);
    }

    [Fact]
    public void Releasing_during_a_role_placement_is_refused_with_the_error_line()
    {
        var s = Sprite(2, 1, 1);
        // Raised by hand to stand for a running placement. The record is marked unsortable all the
        // same, but it must stay in the list the placement is using.
        CoverSortManager.Sorting = true;
        s.setSortable(false);
        Assert.Contains(s, Manager.sortList);
        Assert.False(s.sortable);
        Assert.Contains(Logs, l => l.text == "发现错误 真的有人在排序的时候释放2" && l.level == LogLevel.Error);
    }

    [Fact]
    public void Direct_writes_and_removeSelf_have_no_side_effects()
    {
        var s = Sprite(2, 3, 4, w: 2, h: 2);
        int weight = s.depthWeight;
        // The edge stays at 3 + 2 - 1 = 4 and the weight is unchanged, because a plain field write
        // triggers no recalculation.
        s.mapX = 10;
        s.isBlock = true;
        s.sortingOrder = 99;
        s.removeSelf();
        Assert.Equal((4, weight), (s.xWdith, s.depthWeight));
        Assert.Contains(s, Manager.sortList);
    }
}
