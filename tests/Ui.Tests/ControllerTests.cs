/*
 * Exercises controllers, whose selected page drives gears on the children of a component, and
 * groups, which hide their members. Screen builds a fresh component for each test, and selecting a
 * page takes effect at once, so no frame is run. Only the group test attaches the component to
 * GRoot, because it asks for a hit test.
 */
using System;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

public class ControllerTests : UiFixture
{
    GComponent Screen()
    {
        Add(TestPackages.Screen, f => Png(4, 4, Color.White));
        return UIPackage.CreateObject("testPackage", "Update").asCom;
    }

    [Fact]
    public void Pages_selected_by_index_or_name_show_the_children_of_that_page()
    {
        var ui = Screen();
        var update = ui.GetController("update");
        var enter = ui.GetChild("enterGame");
        Assert.Equal(new[] { "progress", "signin" }, update.pageNames);
        Assert.Equal(0, update.selectedIndex);
        Assert.False(enter.isVisibleInTree);
        // The display gear leaves the child's own visible flag alone; isVisibleInTree is what
        // combines the flag with the page.
        Assert.True(enter.visible);

        update.selectedIndex = 1;
        Assert.True(enter.isVisibleInTree);
        Assert.Equal("signin", update.selectedPage);
        Assert.Equal(0, update.previousIndex);

        update.selectedPage = "progress";
        Assert.False(enter.isVisibleInTree);
        // An unknown page name is ignored and the selection stays at 0, unlike an index out of
        // range, which throws.
        update.selectedPage = "no such page";
        Assert.Equal(0, update.selectedIndex);
    }

    [Fact]
    public void A_text_gear_sets_the_page_text_and_restores_the_built_text()
    {
        var ui = Screen();
        var enter = ui.GetChild("enterGame").asButton;
        var language = ui.GetController("language");
        Assert.Equal("进入游戏", enter.title);
        language.selectedIndex = 1;
        Assert.Equal("Enter", enter.title);
        // Page 0 of "language" brings back the text the button was built with, so the gear must
        // keep that text while page 1 shows its own.
        language.selectedIndex = 0;
        Assert.Equal("进入游戏", enter.title);
    }

    [Fact]
    public void A_change_is_announced_once_and_a_wrong_index_is_refused()
    {
        var ui = Screen();
        var c = ui.GetController("update");
        int changes = 0;
        c.onChanged.Add(() => changes++);
        c.selectedIndex = 1;
        // Assigning the index already selected is no change and raises no event.
        c.selectedIndex = 1;
        Assert.Equal(1, changes);
        // The controller has two pages, so 2 is the first index past the end. A refused index must
        // leave the selection as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.selectedIndex = 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.selectedIndex = -2);
        Assert.Equal(1, c.selectedIndex);
    }

    [Fact]
    public void The_change_event_sees_the_gears_already_applied()
    {
        var ui = Screen();
        var enter = ui.GetChild("enterGame").asButton;
        var seen = new System.Collections.Generic.List<string>();
        // The handlers record state at the moment of the event. Were the event raised before the
        // gears ran, these would read "visible:False" and the built title.
        ui.GetController("update").onChanged.Add(() => seen.Add("visible:" + enter.isVisibleInTree));
        ui.GetController("language").onChanged.Add(() => seen.Add("title:" + enter.title));
        ui.GetController("update").selectedIndex = 1;
        ui.GetController("language").selectedIndex = 1;
        Assert.Equal(new[] { "visible:True", "title:Enter" }, seen);
    }

    [Fact]
    public void A_hidden_group_hides_its_members_until_it_is_shown()
    {
        var ui = Screen();
        var group = ui.GetChild("confirmGroup");
        var confirm = ui.GetChild("confirm");
        Assert.False(confirm.isVisibleInTree);
        GRoot.inst.AddChild(ui);
        var at = new Vector2(confirm.x + 10, confirm.y + 10);
        // While the group is hidden its member takes no hits, so the same point falls through to
        // the background.
        Assert.Same(ui.GetChild("background"), GRoot.inst.HitTestScreen(at));
        group.visible = true;
        // The hit is a part inside the button, hence the comparison with its parent.
        Assert.Same(confirm, GRoot.inst.HitTestScreen(at).parent);
        Assert.True(confirm.isVisibleInTree);
        Assert.True(ui.GetChild("text").isVisibleInTree);
    }
}
