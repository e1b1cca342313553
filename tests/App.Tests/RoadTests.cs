using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.App.Tests;

/// The whole road in a real window: the development server, the host in the player profile with an
/// empty data folder, real pointer clicks through the update screen, then the game; and a second
/// launch that downloads nothing. It runs on an X display of its own, so that other window tests
/// running at the same time neither cover its window nor take its clicks.
public sealed class RoadTests : IDisposable
{
    static readonly string Repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-road-" + Guid.NewGuid().ToString("N"));
    readonly ConcurrentQueue<string> serverOut = new();
    Process server, display;
    static string displayName;
    int httpPort, gamePort;

    string Persistent => Path.Combine(folder, "persistent");
    string PlayerLog => Path.Combine(Persistent, "Player.log");

    public void Dispose()
    {
        Stop(server);
        Stop(display);
        displayName = null;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static void Stop(Process p)
    {
        if (p == null) return;
        try { if (!p.HasExited) p.Kill(true); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
        p.Dispose();
    }

    static Process Start(string file, string[] args, Action<string> output = null, params (string, string)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, WorkingDirectory = Repo };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        if (displayName != null) psi.Environment["DISPLAY"] = displayName;
        var p = Process.Start(psi);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static void Run(string file, params string[] args)
    {
        using var p = Start(file, args);
        Assert.True(p.WaitForExit(120_000), file + " did not finish");
        Assert.Equal(0, p.ExitCode);
    }

    static bool Until(Func<bool> done, int seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return done();
    }

    string Log()
    {
        try
        {
            using var s = new FileStream(PlayerLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    bool Logged(string text) => Log().Contains(text);

    void WaitFor(string text, int seconds = 60) => Assert.True(Until(() => Logged(text), seconds), "no \"" + text + "\" in the log:\n" + Log());

    // Xvfb reports the display number it took on the given descriptor.
    void StartDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        display = Process.Start(psi);
        var read = display.StandardOutput.ReadLineAsync();
        Assert.True(read.Wait(30_000) && int.TryParse(read.Result, out _), "Xvfb did not start");
        displayName = ":" + read.Result.Trim();
    }

    void PrepareContentAndServer()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tinderloft.dll");
        Run("bash", Path.Combine(Repo, "scripts/demo-content.sh"), dll, Path.Combine(folder, "demo"));
        CopyFolder(Path.Combine(folder, "demo/package"), Path.Combine(folder, "data/StreamingAssets"));
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent.Name; // Debug or Release
        var devServer = Path.Combine(Repo, "src/DevServer/bin", config, "net10.0/Tinderloft.DevServer.dll");
        Assert.True(File.Exists(devServer), "build the development server first: " + devServer);
        var ready = Path.Combine(folder, "ready");
        server = Start("dotnet", new[] { devServer, "--content", Path.Combine(folder, "demo/server"), "--ready", ready, "--stop-on-stdin" }, serverOut.Enqueue);
        Assert.True(Until(() => File.Exists(ready), 30), "the development server did not start: " + string.Join("\n", serverOut));
        var lines = File.ReadAllLines(ready);
        httpPort = int.Parse(lines.Single(l => l.StartsWith("http=")).Substring(5));
        gamePort = int.Parse(lines.Single(l => l.StartsWith("game=")).Substring(5));
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(f, target, true);
        }
    }

    Process Launch() => Start("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "Tinderloft.dll") }, null,
        ("TINDERLOFT_PERSISTENT_FOLDER", Persistent),
        ("TINDERLOFT_DATA_FOLDER", Path.Combine(folder, "data")),
        ("TINDERLOFT_WEBURL", $"http://127.0.0.1:{httpPort}/"),
        ("TINDERLOFT_BACKUPURL", $"http://127.0.0.1:{httpPort}/"),
        ("TINDERLOFT_GAMESERVERHOST", "127.0.0.1"),
        ("TINDERLOFT_GAMESERVERPORT", gamePort.ToString()),
        ("ALSA_CONFIG_PATH", Path.Combine(Repo, "scripts/alsa-null.conf")));

    // The window's top left on the screen, from the window manager's point of view.
    static (int x, int y) Window()
    {
        (int, int)? at = null;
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

    static string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (displayName != null) psi.Environment["DISPLAY"] = displayName;
        return Bounded.Run(psi, 10).Output;
    }

    // A real pointer click through the X server (XTEST), at design coordinates of the window. The
    // window is placed again after it opens (centred), so its position is read for every click.
    static void Click(int x, int y)
    {
        var window = Window();
        Tool("xdotool", "mousemove", (window.x + x).ToString(), (window.y + y).ToString());
        Thread.Sleep(150);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(80);
        Tool("xdotool", "mouseup", "1");
        Thread.Sleep(250);
    }

    Image Screenshot(string name)
    {
        var window = Window();
        var png = Path.Combine(folder, name);
        Tool("import", "-window", "root", "-crop", $"1136x640+{window.x}+{window.y}", png);
        var keep = Environment.GetEnvironmentVariable("TINDERLOFT_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(keep, name), true);
        return Image.Decode(File.ReadAllBytes(png));
    }

    static int Count(Image shot, Color c)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y).Equals(c)) n++;
        return n;
    }

    // A still screen is paced to the display's rate: uncapped, software GL kept six to eight cores
    // busy. The bound is generous because the machine running the tests is loaded.
    const double IdleCoreLimit = 2.5;

    static void AssertIdleCost(Process p, string screen)
    {
        Thread.Sleep(1000);
        p.Refresh();
        var before = p.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(4000);
        p.Refresh();
        double cores = (p.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds;
        Assert.True(cores < IdleCoreLimit, $"{screen} kept {cores:F2} cores busy");
    }

    [Fact]
    public void A_new_player_clicks_through_the_update_into_the_game_and_a_second_launch_downloads_nothing()
    {
        StartDisplay();
        PrepareContentAndServer();

        var host = Launch();
        try
        {
            Window();
            // The size question: the server has a newer script and a new picture.
            Assert.True(Until(() => Regex.IsMatch(Log(), @"(?m)^\d+\.\d  \d+\r?$"), 60), "no size question:\n" + Log());
            Thread.Sleep(300);
            Click(568, 388);                      // confirm the download
            WaitFor("收到消息 22222");                     // the sign-in state
            Click(591, 504);                      // open the privacy panel
            Thread.Sleep(300);
            Click(428, 502);                      // accept it
            Click(568, 435);                      // enter the game
            WaitFor("Game.OnInitOK: hello from lua_logic, content version 2");
            WaitFor("Network: greeting Welcome to the Tinderloft demo server");
            WaitFor("初始化完成关闭更新的UI");
            Thread.Sleep(500);
            var shot = Screenshot("road-game.png");
            Assert.True(Count(shot, new Color(220, 60, 60)) > 100, "no character on screen");
            Assert.True(Count(shot, new Color(70, 130, 80)) > 2000, "no map on screen");
            Assert.True(Logged("Panel: the news banner from the content server is shown"));
            Assert.Contains(serverOut, l => l.Contains("/news.unity3d") && l.EndsWith("200"));
            Click(700, 380);                      // a cell: the hero walks there by a path request
            WaitFor("Map: the hero arrived at 5,2");
            Click(326, 144);                      // the panel's sound button
            WaitFor("Panel: sound effect");
            // The warm-up that prepares Lua and the update package while the window opens did its work.
            Assert.False(Logged("Start-up warm-up:"), Log());
        }
        finally { Stop(host); }

        int before = serverOut.Count(l => l.StartsWith("GET "));
        File.Delete(PlayerLog);
        host = Launch();
        try
        {
            Window();
            WaitFor("收到消息 22222");
            Assert.DoesNotMatch(@"(?m)^\d+\.\d  \d+\r?$", Log());
            AssertIdleCost(host, "the update screen");
            Click(568, 435);
            WaitFor("Game.OnInitOK: hello from lua_logic, content version 2");
            AssertIdleCost(host, "the map");
            var gets = serverOut.Where(l => l.StartsWith("GET ")).Skip(before).ToArray();
            Assert.Single(gets);
            Assert.StartsWith("GET /files.txt?v=", gets[0]);
            Thread.Sleep(500);
            var shot = Screenshot("road-second.png");
            Assert.True(Count(shot, new Color(220, 60, 60)) > 100, "no character on screen");
        }
        finally { Stop(host); }
    }
}
