/*
 * Tests how mouse input given to the backend becomes clicks, page changes and events on toolkit
 * objects. Show() puts up a test screen, the backend queues presses, moves and releases in screen
 * pixels, and Frame() processes them; handlers count or record what reached them. Nothing is
 * delivered before Frame(), so handlers must be added and checks made on the proper side of it.
 */
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

public class ButtonTests : UiFixture
{
    // A screen twice the design size: design point (x, y) is screen pixel (2x, 2y).
    public ButtonTests() : base(2272, 1280) { }

    /// <summary>
    /// Builds the screen with a plain white 4 by 4 picture for each image asked for, and selects
    /// page 1, because enterGame is hidden on page 0.
    /// </summary>
    GComponent Show()
    {
        Add(TestPackages.Screen, f => Png(4, 4, Color.White));
        var ui = UIPackage.CreateObject("testPackage", "Update").asCom;
        ui.MakeFullScreen();
        GRoot.inst.AddChild(ui);
        ui.GetController("update").selectedIndex = 1;
        return ui;
    }

    [Fact]
    public void A_click_at_the_screen_pixel_of_a_button_reaches_its_handlers_in_design_coordinates()
    {
        var ui = Show();
        int clicks = 0;
        ui.GetChild("enterGame").onClick.Add(() => clicks++);
        // enterGame spans design x 468..668, y 300..360.
        Backend.Click(2 * 470, 2 * 302);
        Frame();
        Assert.Equal(1, clicks);
        // Design x 460 is 8 left of the button and 670 is 2 right of it, so the count must stay at
        // 1.
        Backend.Click(2 * 460, 2 * 302);
        Frame();
        Backend.Click(2 * 670, 2 * 330);
        Frame();
        Assert.Equal(1, clicks);
    }

    // enterGame spans design x 468..668, y 300..360; the right and bottom edges lie outside it.
    [Theory]
    [InlineData(468, 300, true)]
    [InlineData(667.5f, 359.5f, true)]
    [InlineData(668, 330, false)]
    [InlineData(500, 360, false)]
    [InlineData(467.5f, 330, false)]
    [InlineData(500, 299.5f, false)]
    public void A_click_hits_the_button_inside_its_left_and_top_edges_only(float x, float y, bool hits)
    {
        var ui = Show();
        int clicks = 0;
        ui.GetChild("enterGame").onClick.Add(() => clicks++);
        // Half design units become whole pixels: 667.5 is pixel 1335, the last inside, and 668 is
        // pixel 1336, the first outside.
        Backend.Click(2 * x, 2 * y);
        Frame();
        Assert.Equal(hits ? 1 : 0, clicks);
    }

    [Fact]
    public void A_click_on_a_part_of_the_button_goes_up_to_the_button_and_its_parents()
    {
        var ui = Show();
        var order = new System.Collections.Generic.List<string>();
        // The initiator is the innermost object hit, here the button's child bg, although the
        // handler sits on the button.
        ui.GetChild("enterGame").onClick.Add(ctx => order.Add("button:" + ctx.initiator.name));
        ui.onClick.Add(() => order.Add("screen"));
        Backend.Click(2 * 500, 2 * 320);
        Frame();
        Assert.Equal(new[] { "button:bg", "screen" }, order);
    }

    [Fact]
    public void An_untouchable_button_takes_no_clicks_and_a_stopped_click_goes_no_further()
    {
        var ui = Show();
        var enter = ui.GetChild("enterGame");
        int clicks = 0, screen = 0;
        enter.onClick.Add(ctx => { clicks++; ctx.StopPropagation(); });
        ui.onClick.Add(() => screen++);
        Backend.Click(2 * 500, 2 * 320);
        Frame();
        // The first click was stopped at the button, so screen is still 0. The next one passes
        // through the untouchable button to the screen behind it, which makes both counts 1.
        enter.touchable = false;
        Backend.Click(2 * 500, 2 * 320);
        Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(1, screen);
    }

    [Fact]
    public void A_hidden_button_and_a_button_under_a_full_screen_panel_take_no_clicks()
    {
        var ui = Show();
        int clicks = 0;
        ui.GetChild("enterGame").onClick.Add(() => clicks++);
        ui.GetController("update").selectedIndex = 0;
        Backend.Click(2 * 500, 2 * 320);
        Frame();
        ui.GetController("update").selectedIndex = 1;
        // Added after the screen, the panel lies on top and takes the click although it has no
        // handler of its own.
        var panel = UIPackage.CreateObject("testPackage", "Inner");
        panel.MakeFullScreen();
        GRoot.inst.AddChild(panel);
        Backend.Click(2 * 500, 2 * 320);
        Frame();
        Assert.Equal(0, clicks);
        // With the panel gone the same click arrives, which shows that the earlier zero came from
        // the cover and not from a wrong position.
        panel.Dispose();
        Backend.Click(2 * 500, 2 * 320);
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_check_box_turns_on_and_off_with_clicks_and_shows_its_state_page()
    {
        var ui = Show();
        var box = ui.GetChild("checkBox").asButton;
        int changed = 0;
        box.onChanged.Add(() => changed++);
        Backend.Click(2 * 20, 2 * 20);
        Frame();
        Assert.True(box.selected);
        Assert.Equal("down", box.GetController("button").selectedPage);
        Backend.Click(2 * 20, 2 * 20);
        Frame();
        Assert.False(box.selected);
        Assert.Equal(2, changed);
        // Setting the state from code changes the page but raises no onChanged, so the count stays
        // at 2.
        box.selected = true;
        Assert.Equal("down", box.GetController("button").selectedPage);
        Assert.Equal(2, changed);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_handler_still_runs()
    {
        var ui = Show();
        bool second = false;
        var enter = ui.GetChild("enterGame");
        enter.onClick.Add(() => throw new System.InvalidOperationException("boom"));
        enter.onClick.Add(() => second = true);
        Backend.Click(2 * 500, 2 * 320);
        Frame();
        Assert.True(second);
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("boom"));
    }

    [Fact]
    public void A_handler_may_dispose_the_screen_it_was_clicked_on()
    {
        var ui = Show();
        // The click started on a child of the button and still has parents to visit when its whole
        // tree is disposed.
        ui.GetChild("enterGame").onClick.Add(() => { GRoot.inst.RemoveChild(ui); ui.Dispose(); });
        Backend.Click(2 * 500, 2 * 320);
        Frame();
        Assert.True(ui.isDisposed);
        Assert.Equal(0, GRoot.inst.numChildren);
        // One more frame shows that no later step trips over the disposed objects.
        Frame();
    }
    // Presses and releases that fall inside one frame: each is taken in order, where it happened,
    // so a quick click is a click and two quick clicks are two. Steps of the frame: "E"/"B"/"X" a
    // click on enterGame, on the check box or beside both; "dE", "dX" the button down there; "mE",
    // "mX" the pointer moved there; "u" the button up.
    void Give(string steps)
    {
        foreach (var s in steps.Split(' '))
        {
            // The last letter picks the place and the first picks the action. For "u" the place
            // falls to the default and is not used, as the release happens where the pointer
            // already is.
            var (x, y) = s[^1] switch { 'E' => (500f, 320f), 'B' => (20f, 20f), _ => (900f, 500f) };
            x *= 2; y *= 2;
            switch (s[0])
            {
                case 'd': Backend.MouseDown(x, y); break;
                case 'm': Backend.MoveMouse(x, y); break;
                case 'u': Backend.MouseUp(); break;
                default: Backend.Click(x, y); break;
            }
        }
    }

    /// <summary>
    /// A click needs press and release on the same object: "dE mX u" and "dX mE u" give none, and
    /// in "dE mX u E" only the final complete click counts.
    /// </summary>
    [Theory]
    [InlineData("E", 1, 0)]
    [InlineData("E E", 2, 0)]
    [InlineData("E B E", 2, 1)]
    [InlineData("X E", 1, 0)]
    [InlineData("dE mX u", 0, 0)]
    [InlineData("dX mE u", 0, 0)]
    [InlineData("dE mX u E", 1, 0)]
    public void Each_click_inside_one_frame_counts_where_it_happened(string frame, int enterWanted, int boxWanted)
    {
        var ui = Show();
        var box = ui.GetChild("checkBox").asButton;
        int enterClicks = 0, boxClicks = 0;
        ui.GetChild("enterGame").onClick.Add(() => enterClicks++);
        box.onClick.Add(() => boxClicks++);
        Give(frame);
        Frame();
        Assert.Equal((enterWanted, boxWanted), (enterClicks, boxClicks));
        // Each click flips the check box, so it ends selected after an odd number of them.
        Assert.Equal(boxWanted % 2 == 1, box.selected);
        // A frame without new input must not deliver the earlier events again.
        Frame();
        Assert.Equal((enterWanted, boxWanted), (enterClicks, boxClicks));
    }

    [Fact]
    public void A_press_held_from_the_last_frame_ends_in_a_click_and_a_second_click_follows_in_the_same_frame()
    {
        var enter = Show().GetChild("enterGame").asButton;
        int clicks = 0;
        enter.onClick.Add(() => clicks++);
        Give("dE");
        Frame();
        Assert.Equal("down", enter.GetController("button").selectedPage);
        // The release completes the press of the previous frame, and "E" adds a whole click: two
        // in all.
        Give("u E");
        Frame();
        Assert.Equal(2, clicks);
        // The button is left up under the pointer, not down.
        Assert.Equal("over", enter.GetController("button").selectedPage);
    }

    [Fact]
    public void A_second_click_in_the_same_frame_meets_what_the_first_click_changed()
    {
        // As the enter button of the update screen: its handler makes it untouchable.
        var enter = Show().GetChild("enterGame");
        int clicks = 0;
        // Hit testing has to happen anew for the second press; a target chosen for the whole frame
        // at once would count 2.
        enter.onClick.Add(() => { clicks++; enter.touchable = false; });
        Give("E E");
        Frame();
        Assert.Equal(1, clicks);
    }
}
