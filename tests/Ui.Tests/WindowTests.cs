/*
 * Runs the built App as a separate process, lets it draw 20 frames of its UI demo and save a
 * screenshot, then counts pixels of known colours in fixed rectangles of that image. RepoRoot and
 * AppDll locate the program from the test's own output folder, so the App must be built
 * beforehand. The temporary folder holds the screenshot and the child's data and is deleted by
 * Dispose.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

/// The demo screen in a real raylib window (under Xvfb), started as a child process because raylib
/// holds one window per process.
public class WindowTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-ui-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Climbs from the test's output folder until a directory contains the solution file; past the
    /// drive root d is null and the search throws.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tinderloft.slnx"))) return d.FullName;
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    // The App built in the same configuration as this test: tests/Ui.Tests/bin/<Configuration>/net10.0/.
    static string AppDll() =>
        Path.Combine(RepoRoot(), "src", "App", "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent.Name, "net10.0", "Tinderloft.dll");

    static int Count(Image img, int x0, int y0, int x1, int y1, Color want, int tolerance = 6) =>
        Tinderloft.Tests.Pixels.Count(img, x0, y0, x1, y1, want, tolerance);

    [Fact]
    public async Task The_demo_screen_shows_its_picture_red_text_and_half_filled_bar_in_a_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under xvfb-run (./test.sh does)");
        var dll = AppDll();
        Assert.True(File.Exists(dll), dll + " not built");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "shot.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--demo", "ui", "--frames", "20", "--screenshot", shot }) psi.ArgumentList.Add(a);
        // Keeps data the child stores under the XDG data directory inside the temporary folder,
        // away from the user's own.
        psi.Environment["XDG_DATA_HOME"] = folder;
        var alsa = Path.Combine(RepoRoot(), "scripts", "alsa-null.conf");
        // A configuration already set by the caller takes precedence over the repository's.
        if (File.Exists(alsa) && Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") == null) psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        using var p = Process.Start(psi);
        // Both reads start before the wait; otherwise a child that fills a pipe would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The argument true ends the child's own child processes too.
            p.Kill(true);
            Assert.Fail("the demo did not end within a minute");
        }
        string output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
        Assert.True(File.Exists(shot), "no screenshot: " + output);

        var img = Image.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1136, 640), (img.Width, img.Height));
        // The text "正在更新 50%" centred in 268..868 × 300..360, its Chinese part in #DD0707.
        int red = Count(img, 268, 300, 868, 360, new Color(0xDD, 0x07, 0x07));
        Assert.True(red > 300, $"{red} red text pixels");
        Assert.True(Count(img, 268, 300, 868, 360, Color.White, 10) > 100, "white digits missing");
        // The bar 268..868 × 400..436 filled to half with #30C030, the rest its #404040 ground.
        var fill = new Color(0x30, 0xC0, 0x30);
        // The bar is 600 wide, so its half ends at 268 + 300 = 568. The probes stop at 562 and
        // resume at 575 to keep clear of that edge. 562 − 272 = 290 columns by 433 − 403 = 30 rows
        // must all match, as the end coordinates are exclusive.
        Assert.Equal(290 * 30, Count(img, 272, 403, 562, 433, fill, 2));
        Assert.Equal(0, Count(img, 575, 403, 864, 433, fill, 2));
        Assert.Equal(289 * 30, Count(img, 575, 403, 864, 433, new Color(0x40, 0x40, 0x40), 2));
        // The loader's picture: four coloured quarters in 468..668 × 60..260.
        Assert.True(Count(img, 470, 62, 566, 158, new Color(30, 144, 255), 2) > 9000, "blue quarter missing");
        // Each probe is 96×96 = 9216 pixels, so up to 215 may differ.
        Assert.True(Count(img, 570, 62, 666, 158, new Color(255, 200, 0), 2) > 9000, "yellow quarter missing");
        Assert.True(Count(img, 470, 162, 566, 258, new Color(0, 200, 120), 2) > 9000, "green quarter missing");
        // The button's blue face behind its title.
        Assert.True(Count(img, 472, 494, 664, 550, new Color(0x20, 0x60, 0xC0), 2) > 5000, "button missing");
    }

    public void Dispose()
    {
        // If the test failed before creating the folder, the DirectoryNotFoundException is an
        // IOException and is caught here too.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
