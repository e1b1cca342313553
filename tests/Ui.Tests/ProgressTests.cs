/*
 * Checks the progress bar's arithmetic and drawing. Setting min, max or value updates the width of
 * the child "bar" and the text of the child "title" at once, so only the drawing test runs a
 * frame. The bar is built 400 wide, and the expected widths are shares of that.
 */
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

public class ProgressTests : UiFixture
{
    [Theory]
    [InlineData(0, 100, 0, 0, "0%")]
    [InlineData(25, 100, 0, 100, "25%")]
    [InlineData(50, 100, 0, 200, "50%")]
    [InlineData(100, 100, 0, 400, "100%")]
    [InlineData(150, 100, 0, 400, "100%")]
    [InlineData(-5, 100, 0, 0, "0%")]
    [InlineData(0, 0, 0, 0, "0%")]
    [InlineData(3, 0, 0, 0, "0%")]
    [InlineData(15, 20, 10, 200, "50%")]
    [InlineData(2, 3, 0, 266.667f, "66%")]
    [InlineData(1, 3, 0, 133.333f, "33%")]
    public void The_bar_fills_its_share_of_its_built_width(double value, double max, double min, float barWidth, string title)
    {
        // The share is (value - min) / (max - min), held between 0 and 1: for 15 in 10 to 20 it is
        // 0.5, so 200 wide. An empty range, where max equals min, gives 0 instead of dividing by
        // zero. The title cuts off the fraction: 2 of 3 fills 266.667 but reads 66%.
        Add(TestPackages.Screen, f => Png(4, 4, Color.White));
        var bar = UIPackage.CreateObject("testPackage", "ProgressBar").asProgress;
        bar.min = min;
        bar.max = max;
        bar.value = value;
        Assert.Equal(barWidth, bar.GetChild("bar").width, 3);
        Assert.Equal(title, bar.GetChild("title").text);
    }

    [Fact]
    public void Values_from_the_package_apply_and_the_title_can_show_value_and_max()
    {
        Add(TestPackages.Screen, f => Png(4, 4, Color.White));
        var ui = UIPackage.CreateObject("testPackage", "Update").asCom;
        var bar = ui.GetChild("progress").asProgress;
        Assert.Equal(25, bar.value);
        // The package sets value 25, and a quarter of 400 is 100.
        Assert.Equal(100, bar.GetChild("bar").width, 3);
        bar.titleType = ProgressTitleType.ValueAndMax;
        bar.max = 8;
        bar.value = 3;
        Assert.Equal("3/8", bar.GetChild("title").text);
    }

    [Fact]
    public void The_fill_is_drawn_at_its_place_and_width()
    {
        Add(TestPackages.Screen, f => Png(4, 4, Color.White));
        var bar = UIPackage.CreateObject("testPackage", "ProgressBar").asProgress;
        bar.SetXY(100, 200);
        bar.value = 50;
        GRoot.inst.AddChild(bar);
        Frame();
        var fill = new Color(0x30, 0xC0, 0x30);
        // The fill has no texture, so it is picked out by its tint; Single also fails if it is
        // drawn twice.
        var call = Assert.Single(Backend.DrawCalls, c => c.Texture == null && c.Tint.Equals(fill));
        // Half of 400 gives width 200, starting at the bar's own position.
        Assert.Equal((100f, 200f, 200f, 30f), (call.Destination.X, call.Destination.Y, call.Destination.Width, call.Destination.Height));
    }
}
