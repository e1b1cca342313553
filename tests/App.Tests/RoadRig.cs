/*
 * Drives the real game from outside, as a player would. A test calls StartDisplay first, then
 * PrepareContentAndServer, which fills in the ports that Launch hands to the game through
 * environment variables. From then on the test alternates between waiting for lines in the player
 * log and sending clicks with xdotool, and may judge the screen by counting colours in a
 * screenshot. Child processes and tools find the display through the shared displayName. The test
 * stops the host it launched; Dispose stops the server and the display.
 */
using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.App.Tests;

/// What a road test in a real window needs: an X display of its own, the demo content and the
/// development server, the host as a child process, its log, real pointer clicks and screenshots.
public abstract class RoadRig : IDisposable
{
    protected static readonly string Repo = RepoPaths.Root;
    /// <summary>
    /// A new name for each instance keeps content, saved data and logs of one test away from the
    /// next.
    /// </summary>
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "tl-road-" + Guid.NewGuid().ToString("N"));
    protected readonly ConcurrentQueue<string> serverOut = new();
    protected Process server, display;
    /// <summary>
    /// Static because the static helpers read it, so only one display can be in use at a time; the
    /// assembly turns parallel tests off. While null, children inherit DISPLAY from the test
    /// process.
    /// </summary>
    protected static string displayName;
    protected int httpPort, gamePort;

    protected string Persistent => Path.Combine(folder, "persistent");
    protected string PlayerLog => Path.Combine(Persistent, "Player.log");

    public void Dispose()
    {
        Stop(server);
        Stop(display);
        // Cleared so that a later test does not send its tools to a display that is gone.
        displayName = null;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    protected static void Stop(Process p)
    {
        if (p == null) return;
        // Kill(true) takes the child's own children along. InvalidOperationException is what
        // Process throws when no process is attached, and then there is nothing to stop.
        try { if (!p.HasExited) p.Kill(true); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
        p.Dispose();
    }

    protected static Process Start(string file, string[] args, Action<string> output = null, params (string, string)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, WorkingDirectory = Repo };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        // Set after the caller's variables, so the rig's display wins over a DISPLAY passed in
        // env.
        if (displayName != null) psi.Environment["DISPLAY"] = displayName;
        var p = Process.Start(psi);
        // Both streams are drained even when output is null, because a child blocks once a
        // redirected pipe is full. The handlers run on other threads, which is why serverOut is a
        // concurrent queue.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls about every 100 ms. The condition runs many times, so it must bear repeating, and a
    /// slow call can overrun the limit since nothing interrupts it.
    /// </summary>
    protected static bool Until(Func<bool> done, int seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        // One last look, for a condition that came true during the final sleep.
        return done();
    }

    protected string Log()
    {
        try
        {
            // The game may still hold the log open for writing, so the sharing flags must allow
            // that. A log not yet created raises an IOException subclass and reads as empty text,
            // which lets WaitFor start before the game has written anything.
            using var s = new FileStream(PlayerLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    protected bool Logged(string text) => Log().Contains(text);

    protected void WaitFor(string text, int seconds = 60) => Assert.True(Until(() => Logged(text), seconds), "no \"" + text + "\" in the log:\n" + Log());

    // Xvfb reports the display number it took on the given descriptor.
    protected void StartDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        display = Process.Start(psi);
        var read = display.StandardOutput.ReadLineAsync();
        // Wait comes first because Result would block without a limit. A line of 99 makes the
        // display name :99.
        Assert.True(read.Wait(30_000) && int.TryParse(read.Result, out _), "Xvfb did not start");
        displayName = ":" + read.Result.Trim();
    }

    protected void PrepareContentAndServer()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tinderloft.dll");
        var built = Bounded.Run("bash", 120, Path.Combine(Repo, "scripts/demo-content.sh"), dll, Path.Combine(folder, "demo"));
        Assert.True(built.Code == 0, "the demo content was not built: " + built.Output);
        // The built package plays the installed content, while the server below offers the
        // separate demo/server folder.
        CopyFolder(Path.Combine(folder, "demo/package"), Path.Combine(folder, "data/StreamingAssets"));
        var devServer = RepoPaths.DevServerDll;
        Assert.True(File.Exists(devServer), "build the development server first: " + devServer);
        var ready = Path.Combine(folder, "ready");
        server = Start("dotnet", new[] { devServer, "--content", Path.Combine(folder, "demo/server"), "--ready", ready, "--stop-on-stdin" }, serverOut.Enqueue);
        Assert.True(Until(() => File.Exists(ready), 30), "the development server did not start: " + string.Join("\n", serverOut));
        var lines = File.ReadAllLines(ready);
        // Both prefixes are five characters long, so http=8080 gives 8080. Single throws if a line
        // is missing or doubled.
        httpPort = int.Parse(lines.Single(l => l.StartsWith("http=")).Substring(5));
        gamePort = int.Parse(lines.Single(l => l.StartsWith("game=")).Substring(5));
    }

    protected static void CopyFolder(string from, string to)
    {
        // Walks files only and creates their folders as needed, so empty folders are not copied.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(f, target, true);
        }
    }

    /// The host in the player profile against the development server; extra settings come last and win.
    protected Process Launch(params (string, string)[] extra)
    {
        var env = new[]
        {
            ("TINDERLOFT_PERSISTENT_FOLDER", Persistent),
            ("TINDERLOFT_DATA_FOLDER", Path.Combine(folder, "data")),
            ("TINDERLOFT_WEBURL", $"http://127.0.0.1:{httpPort}/"),
            ("TINDERLOFT_BACKUPURL", $"http://127.0.0.1:{httpPort}/"),
            ("TINDERLOFT_GAMESERVERHOST", "127.0.0.1"),
            ("TINDERLOFT_GAMESERVERPORT", gamePort.ToString()),
            ("ALSA_CONFIG_PATH", Path.Combine(Repo, "scripts/alsa-null.conf")),
        };
        // Start assigns the variables in order, so a later duplicate key replaces the earlier one.
        // The host's console output is dropped; tests read its log instead.
        return Start("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "Tinderloft.dll") }, null, env.Concat(extra).ToArray());
    }

    // The window's top left on the screen, from the window manager's point of view.
    protected static (int x, int y) Window()
    {
        (int, int)? at = null;
        // Retries until the window exists and both coordinates parse. The patterns accept no minus
        // sign, so a negative position counts as not ready.
        Assert.True(Until(() =>
        {
            var id = Tool("xdotool", "search", "--name", "^Tinderloft$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id == null) return false;
            var geo = Tool("xdotool", "getwindowgeometry", "--shell", id);
            var x = Regex.Match(geo, @"X=(\d+)");
            var y = Regex.Match(geo, @"Y=(\d+)");
            if (!x.Success || !y.Success) return false;
            at = (int.Parse(x.Groups[1].Value), int.Parse(y.Groups[1].Value));
            return true;
        }, 60), "no game window");
        return at.Value;
    }

    protected static string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (displayName != null) psi.Environment["DISPLAY"] = displayName;
        // Only standard output is returned, so a search that finds no window comes back as empty
        // text and Window tries again.
        return Bounded.Run(psi, 10).StandardOutput;
    }

    // A real pointer click through the X server (XTEST), at design coordinates of the window. The
    // window is placed again after it opens (centred), so its position is read for every click.
    protected static void Click(int x, int y)
    {
        var window = Window();
        Tool("xdotool", "mousemove", (window.x + x).ToString(), (window.y + y).ToString());
        Thread.Sleep(150);
        Tool("xdotool", "mousedown", "1");
        // Holding the button for 80 ms spans several frames at 60 a second, so press and release
        // arrive in different frames.
        Thread.Sleep(80);
        Tool("xdotool", "mouseup", "1");
        Thread.Sleep(250);
    }

    protected Image Screenshot(string name)
    {
        var window = Window();
        var png = Path.Combine(folder, name);
        // Captures the whole screen and crops it to the window's 1136 by 640 area, so pixel
        // positions in the image match the coordinates given to Click.
        Tool("import", "-window", "root", "-crop", $"1136x640+{window.x}+{window.y}", png);
        var keep = Environment.GetEnvironmentVariable("TINDERLOFT_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(keep, name), true);
        return Image.Decode(File.ReadAllBytes(png));
    }

    /// <summary>
    /// Counts exact matches only; blended edge pixels are left out, so callers should compare with
    /// a lower bound.
    /// </summary>
    protected static int Count(Image shot, Color c)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y).Equals(c)) n++;
        return n;
    }
}
