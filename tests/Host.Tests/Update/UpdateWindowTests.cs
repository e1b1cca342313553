/*
 * Checks the rendered update screen by its pixels. The test publishes generated bundles on a
 * loopback server, runs the test assembly itself in "update-window" mode as a child process, and
 * then decodes the two screenshots the child saved. The child's exit is checked first, since the
 * images and downloaded files mean nothing if it timed out or failed. All files live below one
 * folder with a unique name, which Dispose removes.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// The update screen in a real window (under Xvfb) over a real run against the loopback server,
/// in a child process because raylib holds one window per process.
public sealed class UpdateWindowTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-update-window-" + Guid.NewGuid().ToString("N"));

    static int Count(Image img, int x0, int y0, int x1, int y1, Color want, int tolerance) =>
        Pixels.Count(img, x0, y0, x1, y1, want, tolerance);

    [Fact]
    public void The_window_shows_the_size_question_and_then_the_bar_filling()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under xvfb-run (./test.sh does)");
        var published = Path.Combine(folder, "server");
        var data = Path.Combine(folder, "persistent", "tinderloft", "assets");
        Directory.CreateDirectory(Path.Combine(data, "x64"));
        // The local list is empty, so all the published bundles count as new and have to be
        // downloaded.
        File.WriteAllText(Path.Combine(data, "files.txt"), "");
        var list = new System.Text.StringBuilder();
        for (int i = 0; i < 60; i++)
        {
            // Sixty files of 30 KB plus at most 59 bytes are listed as 30 KB each, so the total is
            // 1800 KB, which the question shows as 1.8MB. The seeded generator gives the same
            // bytes on every run.
            var bytes = new byte[30 * 1024 + i];
            new Random(i).NextBytes(bytes);
            var name = "bundles/b" + i + ".unity3d";
            Directory.CreateDirectory(Path.Combine(published, "bundles"));
            File.WriteAllBytes(Path.Combine(published, name), bytes);
            // Each line lists the name, the lowercase MD5 digest and the size in whole kilobytes;
            // the digest is taken from the very bytes written above, so the two agree.
            list.Append(ContentList.FormatLine(name, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), bytes.Length / 1024));
        }
        File.WriteAllText(Path.Combine(published, "files.txt"), list.ToString());
        using var server = new LoopbackHttpServer();
        var files = LoopbackHttpServer.Files(published);
        // The list is answered at once, but each bundle waits 60 ms before its headers. Fetched
        // one after another, sixty bundles take at least 3.6 seconds, which leaves time to catch
        // the bar partly filled.
        server.Reply = r => r.Path.EndsWith("files.txt") ? files(r) : new LoopbackReply { FilePath = files(r).FilePath, DelayBeforeHeadersMs = 60 };

        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        // The child gets 90 seconds, and its output is kept for the failure messages below.
        var exit = Bounded.Run("dotnet", 90, Path.Combine(AppContext.BaseDirectory, "Host.Tests.dll"), "update-window", folder, server.BaseUrl + "/", shots);
        Assert.False(exit.TimedOut, "the window run did not end: " + exit.Output);
        Assert.True(exit.Code == 0, $"exit {exit.Code}: {exit.Output}");
        Assert.Equal(60, Directory.GetFiles(Path.Combine(data, "bundles")).Length);

        var question = Image.Decode(File.ReadAllBytes(Path.Combine(shots, "question.png")));
        Assert.Equal((1136, 640), (question.Width, question.Height));
        // "1.8MB" and "确定" of the question in #DD0707 inside its box.
        int red = Count(question, 298, 250, 838, 340, new Color(0xDD, 0x07, 0x07), 40);
        Assert.True(red > 80, red + " red pixels in the question");
        // The confirm button's blue face (plain or under the pointer).
        Assert.True(Count(question, 458, 356, 678, 420, new Color(0x35, 0x76, 0xDF), 12) > 5000, "the confirm button is missing");

        var progress = Image.Decode(File.ReadAllBytes(Path.Combine(shots, "progress.png")));
        // The bar 218..918 × 540..562, filled with #37C76A from its left end to about half or more.
        int fill = Count(progress, 218, 542, 918, 560, new Color(0x37, 0xC7, 0x6A), 4);
        // The area counted is 700 by 18, or 12600 pixels, so the fill must lie between 5040 and
        // 12474: an almost empty bar fails, and so does a completely full one.
        Assert.InRange(fill, 700 * 18 * 40 / 100, 700 * 18 * 99 / 100);
        // This strip holds 80 by 18 pixels and over 70 columns' worth must be green, which shows
        // that the fill grows from the left end.
        Assert.True(Count(progress, 220, 542, 300, 560, new Color(0x37, 0xC7, 0x6A), 4) > 70 * 18, "the bar does not start filled");
        // The same box that held the red words must have none left, so the question is gone once
        // the download runs.
        Assert.Equal(0, Count(progress, 298, 250, 838, 340, new Color(0xDD, 0x07, 0x07), 40));
    }

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException too, so a test that stops at the display check still disposes quietly.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
