using System;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Sorting;

/// What a failing step does to a placement or an edit-mode run, and records that have nothing left
/// to take an order.
public class RunFailureTests : SortFixture
{
    const int R = SortSprite.Role, B = SortSprite.Block, T = SortSprite.Tile;

    public override void Dispose()
    {
        CoverSortManager.FaultForTests = null;
        base.Dispose();
    }

    static void FailAt(string step) =>
        CoverSortManager.FaultForTests = s => { if (s == step) throw new InvalidOperationException("step " + s + " failed"); };

    [Theory]
    [InlineData("split")]
    [InlineData("search")]
    public void A_failed_placement_writes_nothing_clears_the_guard_and_releases_the_callback_uncalled(string step)
    {
        var block = Sprite(B, 1, 1);
        var role = Sprite(R, 5, 5);
        block.WriteOrder(7);
        role.WriteOrder(9);
        FailAt(step);
        var cb = new RecordingFunction();
        PlaceRoles(cb);
        Assert.Equal((0, true), (cb.Calls, cb.Disposed));
        Assert.False(CoverSortManager.Sorting);
        Assert.Equal((7, 9), (Order(block), Order(role)));
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.Contains("unhandled error of the placement") && l.text.Contains("step " + step + " failed"));
    }

    [Fact]
    public void An_object_with_neither_renderer_nor_group_keeps_its_place_in_the_object_order()
    {
        var first = Sprite(0, 1, 1, name: "first");
        var gone = Sprite(0, 2, 2, name: "gone");
        var next = Sprite(0, 3, 3, name: "next");
        var last = Sprite(0, 4, 4, name: "last");
        first.WriteOrder(0); gone.WriteOrder(1); next.WriteOrder(2); last.WriteOrder(3);
        EngineObject.DestroyImmediate(gone.sprite.GameObject);
        PlaceRoles();
        // gone takes base 1 (nothing to write it to, its name logged), the later ones go on above it
        Assert.Equal((0, 2, 3), (Order(first), Order(next), Order(last)));
        Assert.Equal(1, Logged.Count(t => t == "gone"));
    }

    [Fact]
    public void A_failed_up_pass_does_not_stop_the_edit_mode_run()
    {
        var r = Sprite(B, 5, 1);
        var far = Sprite(B, 1, 1);
        var tile = Sprite(T, 9, 9);
        r.WriteOrder(50); far.WriteOrder(50); tile.WriteOrder(50);
        FailAt("up");
        Manager.findEditBlock();
        // the left pass and the build ran, and the orders were written
        Assert.Equal(new[] { far }, r.leftBlocks.Keys);
        Assert.True(LoggedText("所有任务执行完毕"));
        Assert.Equal(new[] { 0, 1, 2 }, new[] { Order(tile), Order(r), Order(far) }.OrderBy(o => o));
        Assert.Equal(0, Order(tile));
        Assert.False(CoverSortManager.EditingSorting);
        Assert.DoesNotContain(Logs, l => l.level == LogLevel.Error);
    }
}
