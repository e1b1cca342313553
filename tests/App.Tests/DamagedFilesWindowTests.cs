/*
 * Starts the game as a child process with random bytes in place of its update screen bundle, lets
 * it draw 30 frames and exit, then checks the evidence it left. The log must name the damaged
 * file, and the screenshot must show the message panel, judged by sample pixels and a count of
 * bright ones.
 */
using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.App.Tests;

public class DamagedFilesWindowTests
{
    [Fact]
    public void With_a_damaged_update_screen_and_no_installed_copy_the_window_says_the_files_are_damaged()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the window tests under xvfb-run (./test.sh does)");
        using var app = new AppProcess();
        // The test's game has no installed content; the data folder holds 5000 random bytes.
        var copy = Path.Combine(app.PersistentFolder, "tinderloft/assets/update_ui_asset.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(copy));
        var junk = new byte[5000];
        // The fixed seed gives the same junk on every run, so a failure can be repeated.
        new Random(5000).NextBytes(junk);
        File.WriteAllBytes(copy, junk);
        var png = Path.Combine(app.Folder, "damaged.png");
        app.Run("--frames", "30", "--screenshot", png);
        // Exit code 0 shows that the game survived the damaged bundle and stopped normally.
        Assert.True(app.ExitCode == 0, app.Output);
        var log = File.ReadAllText(Path.Combine(app.PersistentFolder, "Player.log"));
        Assert.Contains("The game's files are damaged: " + copy, log);
        var keep = Environment.GetEnvironmentVariable("TINDERLOFT_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(keep, "damaged.png"), true);

        var shot = Image.Decode(File.ReadAllBytes(png));
        // The camera's blue around a dark panel with white text and a blue button.
        Assert.Equal(new Color(49, 77, 121), shot.GetPixel(5, 5));
        Assert.Equal(new Color(30, 42, 56), shot.GetPixel(200, 172));
        Assert.Equal(new Color(32, 96, 192), shot.GetPixel(460, 390));
        int white = 0;
        // The scan covers 700 by 160 pixels of the panel. Neither the panel's colour (30, 42, 56)
        // nor the button's (32, 96, 192) exceeds 200 in red or blue, so only the light text
        // counts.
        for (int y = 190; y < 350; y++)
            for (int x = 218; x < 918; x++)
                if (shot.GetPixel(x, y).R > 200 && shot.GetPixel(x, y).B > 200) white++;
        Assert.True(white > 500, "text pixels: " + white);
    }
}
