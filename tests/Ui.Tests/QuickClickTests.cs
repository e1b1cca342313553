using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

/// Presses and releases that fall inside one frame: each is taken in order, where it happened, so a
/// quick click is a click and two quick clicks are two.
public class QuickClickTests : UiFixture
{
    // A screen twice the design size. enterGame spans design x 468..668, y 300..360; the check
    // box 10..50; (900, 500) is beside both.
    public QuickClickTests() : base(2272, 1280) { }

    GButton enter, box;
    int enterClicks, boxClicks;

    void Show()
    {
        Add(TestPackages.Screen, f => Png(4, 4, Color.White));
        var ui = UIPackage.CreateObject("testPackage", "Update").asCom;
        ui.MakeFullScreen();
        GRoot.inst.AddChild(ui);
        ui.GetController("update").selectedIndex = 1;
        enter = ui.GetChild("enterGame").asButton;
        box = ui.GetChild("checkBox").asButton;
        enter.onClick.Add(() => enterClicks++);
        box.onClick.Add(() => boxClicks++);
    }

    // Steps of one frame's input: "E"/"B"/"X" a click on enterGame, the box or beside them;
    // "dE", "dX" the button down there, "mE", "mX" the pointer moved there, "u" the button up.
    void Give(string steps)
    {
        foreach (var s in steps.Split(' '))
        {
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
        Show();
        Give(frame);
        Frame();
        Assert.Equal((enterWanted, boxWanted), (enterClicks, boxClicks));
        Assert.Equal(boxWanted % 2 == 1, box.selected);
        Frame();
        Assert.Equal((enterWanted, boxWanted), (enterClicks, boxClicks));
    }

    [Fact]
    public void A_press_held_from_the_last_frame_ends_in_a_click_and_a_second_click_follows_in_the_same_frame()
    {
        Show();
        Give("dE");
        Frame();
        Assert.Equal("down", enter.GetController("button").selectedPage);
        Give("u E");
        Frame();
        Assert.Equal(2, enterClicks);
        // The button is left up under the pointer, not down.
        Assert.Equal("over", enter.GetController("button").selectedPage);
    }
}
