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

public class EscapeKeyWindowTests
{
    static bool Xdotool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi);
        p.StandardOutput.ReadToEnd();
        return p.WaitForExit(20_000) && p.ExitCode == 0;
    }

    [Fact]
    public void Escape_does_not_close_the_window_the_game_runs_all_its_frames()
    {
        Assert.False(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "run the window tests under xvfb-run (./test.sh does)");
        using var app = new AppProcess();
        var png = Path.Combine(app.Folder, "after-escape.png");
        bool sent = false;
        app.Run(_ =>
        {
            // Wait (bounded) for the window, then press Escape in it a few times.
            if (!Xdotool("search", "--sync", "--name", AppConst.AppName)) return;
            for (int i = 0; i < 3; i++)
            {
                sent |= Xdotool("search", "--name", AppConst.AppName, "windowfocus", "--sync", "key", "Escape");
                System.Threading.Thread.Sleep(100);
            }
        }, "--frames", "300", "--screenshot", png);
        Assert.True(sent, "xdotool could not press Escape in the window");
        Assert.True(app.ExitCode == 0, app.Output);
        // The screenshot is taken at the last frame: the loop was not cut short.
        Assert.True(File.Exists(png), app.Output);
    }
}
