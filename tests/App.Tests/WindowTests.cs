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

    [Fact]
    public void The_sort_demo_draws_its_map_of_sprites_in_the_window()
    {
        Assert.False(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "run the window tests under xvfb-run (./test.sh does)");
        using var app = new AppProcess();
        var png = Path.Combine(app.Folder, "sort.png");
        app.Run("--demo", "sort", "--frames", "10", "--screenshot", png);
        Assert.True(app.ExitCode == 0, app.Output);
        var shot = Image.Decode(File.ReadAllBytes(png));
        // The corner is background; a good part of the screen is covered by tiles, blocks and characters.
        var background = shot.GetPixel(2, 2);
        int drawn = 0;
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
                if (!shot.GetPixel(x, y).Equals(background)) drawn++;
        int samples = (shot.Width / 4) * (shot.Height / 4);
        Assert.InRange(drawn, samples / 10, samples * 9 / 10);
    }
}
