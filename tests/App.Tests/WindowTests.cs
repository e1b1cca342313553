using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.App.Tests;

public class WindowTests
{
    [Fact]
    public void The_game_boots_in_a_window_and_its_screenshot_holds_the_drawn_frame()
    {
        Assert.False(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "run the window tests under xvfb-run (./test.sh does)");
        using var app = new AppProcess();
        var png = Path.Combine(app.Folder, "shot.png");
        app.Run("--frames", "10", "--screenshot", png);
        Assert.True(app.ExitCode == 0, app.Output);
        var log = File.ReadAllText(Path.Combine(app.PersistentFolder, "Player.log"));
        Assert.Contains("启动游戏", log);

        var shot = Image.Decode(File.ReadAllBytes(png));
        Assert.Equal(1136, shot.Width);
        Assert.Equal(640, shot.Height);
        // The main camera clears to its background colour: the frame is drawn, not blank.
        var c = shot.GetPixel(5, 5);
        Assert.Equal(new Color(49, 77, 121), c);
    }
}
