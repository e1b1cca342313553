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
        var shot = DemoScreenshot("sort", 10);
        // The corner is background; a good part of the screen is covered by tiles, blocks and characters.
        var background = shot.GetPixel(2, 2);
        int drawn = 0;
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
                if (!shot.GetPixel(x, y).Equals(background)) drawn++;
        int samples = (shot.Width / 4) * (shot.Height / 4);
        Assert.InRange(drawn, samples / 10, samples * 9 / 10);
    }

    [Fact]
    public void The_behaviour_demo_draws_the_flashing_sprite_the_light_the_counter_and_the_colour_picker()
    {
        // Past one second, so that the counter has measured its first interval.
        var shot = DemoScreenshot("behaviours", 90);
        var background = new Color(20, 22, 30);
        Assert.Equal(background, shot.GetPixel(2, 2));
        // The sprite shows in its own green or, in the first half of a flash, in white.
        var sprite = shot.GetPixel(218, 270);
        Assert.True(sprite.Equals(new Color(60, 170, 90)) || sprite.Equals(Color.White), sprite.ToString());
        // The light adds its warm colour, brightest at its centre and fading outward.
        var centre = shot.GetPixel(218, 500);
        var edge = shot.GetPixel(218 + 100, 500);
        Assert.True(centre.R > 150 && centre.R > edge.R && edge.R >= background.R, $"{centre} {edge}");
        // The hue ring: red on the left of the picker, cyan on its right; the triangle's white corner.
        Assert.True(IsNear(shot.GetPixel(568, 320), new Color(255, 0, 0)), shot.GetPixel(568, 320).ToString());
        Assert.True(IsNear(shot.GetPixel(1068, 320), new Color(0, 255, 255)), shot.GetPixel(1068, 320).ToString());
        Assert.True(IsNear(shot.GetPixel(650, 415), new Color(255, 255, 255), 40), shot.GetPixel(650, 415).ToString());
        // The counter's red text from (100, 100).
        int red = 0;
        for (int y = 100; y < 145; y++)
            for (int x = 100; x < 400; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 200 && c.G < 60 && c.B < 60) red++;
            }
        Assert.True(red > 200, "red text pixels: " + red);
    }

    // Runs a demo in a window for the frames and returns its last frame.
    static Image DemoScreenshot(string demo, int frames)
    {
        Assert.False(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "run the window tests under xvfb-run (./test.sh does)");
        using var app = new AppProcess();
        var png = Path.Combine(app.Folder, demo + ".png");
        app.Run("--demo", demo, "--frames", frames.ToString(), "--screenshot", png);
        Assert.True(app.ExitCode == 0, app.Output);
        return Image.Decode(File.ReadAllBytes(png));
    }

    static bool IsNear(Color a, Color b, int tolerance = 30) =>
        System.Math.Abs(a.R - b.R) <= tolerance && System.Math.Abs(a.G - b.G) <= tolerance && System.Math.Abs(a.B - b.B) <= tolerance;
}

public class EscapeKeyWindowTests
{
    static bool Xdotool(params string[] args) => Bounded.Run("xdotool", 20, args).Code == 0;

    [Fact]
    public void Escape_does_not_close_the_window_the_game_runs_all_its_frames()
    {
        Assert.False(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "run the window tests under xvfb-run (./test.sh does)");
        using var app = new AppProcess();
        var png = Path.Combine(app.Folder, "after-escape.png");
        bool sent = false;
        app.Run(game =>
        {
            // A bounded poll for the window (search --sync would wait for ever once the game is gone).
            var limit = System.Diagnostics.Stopwatch.StartNew();
            // By process too (a test of another assembly may show a window of the same name), and
            // mapped: a window created but not yet shown cannot take the focus.
            var window = new[] { "search", "--all", "--onlyvisible", "--pid", game.Id.ToString(), "--name", AppConst.AppName };
            while (!Xdotool(window))
            {
                if (game.HasExited || limit.Elapsed.TotalSeconds > 60) return;
                System.Threading.Thread.Sleep(20);
            }
            // The game is held while the keys go in, so they wait in its event queue and reach it
            // with nearly all its frames still to run, however fast it draws them.
            Bounded.Signal(game, "STOP");
            try
            {
                for (int i = 0; i < 3; i++)
                    sent |= Xdotool([.. window, "windowfocus", "--sync", "key", "Escape"]);
            }
            finally { Bounded.Signal(game, "CONT"); }
        }, "--frames", "1200", "--screenshot", png);
        Assert.True(sent, "xdotool could not press Escape in the window: " + app.Output);
        Assert.True(app.ExitCode == 0, app.Output);
        // The screenshot is taken at the last frame: the loop was not cut short.
        Assert.True(File.Exists(png), app.Output);
    }
}
