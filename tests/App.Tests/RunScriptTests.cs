using System;
using System.Diagnostics;
using System.IO;
using System.Linq;

namespace Tinderloft.App.Tests;

/// The development server ends on the signals run.sh and a terminal send, and run.sh returns on its
/// own when the game ends. The run.sh cases build in Release, apart from the tests' Debug build; the
/// class runs them one after another.
public sealed class RunScriptTests : IDisposable
{
    static readonly string Repo = RepoPaths.Root;
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-runsh-" + Guid.NewGuid().ToString("N"));

    public RunScriptTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void The_development_server_stops_soon_after_a_signal(string signal)
    {
        var devServer = RepoPaths.DevServerDll;
        var content = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        var ready = Path.Combine(folder, "ready");
        // As run.sh starts it: no --stop-on-stdin, the ready file, output to a log. A signal the test
        // run itself ignores (a run started in the background ignores INT) would stay ignored in the
        // server, as the runtime keeps an inherited ignore: the server gets the default disposition.
        var psi = new ProcessStartInfo("env") { RedirectStandardInput = true };
        foreach (var a in new[] { "--default-signal=" + signal, "dotnet", devServer, "--content", content, "--ready", ready }) psi.ArgumentList.Add(a);
        bool sent = false;
        var exit = Bounded.Run(psi, 60, p =>
        {
            var wait = Stopwatch.StartNew();
            while (!File.Exists(ready) && !p.HasExited && wait.Elapsed.TotalSeconds < 30) System.Threading.Thread.Sleep(50);
            if (!File.Exists(ready)) return;
            sent = Bounded.Signal(p, signal);
            var stopping = Stopwatch.StartNew();
            Assert.True(p.WaitForExit(10_000), $"the server still runs {stopping.Elapsed.TotalSeconds:F0} s after SIG{signal}");
        });
        Assert.True(sent, "the server did not start: " + exit.Output);
        Assert.Equal(0, exit.Code);
        Assert.Contains("development server stopped", exit.Output);
    }

    [Theory]
    [InlineData("--frames", "120")]
    [InlineData("--editor", "--frames", "120")]
    public void Run_sh_returns_when_the_game_ends_and_leaves_no_server(params string[] args)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the window tests under xvfb-run (./test.sh does)");
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = Repo };
        psi.ArgumentList.Add(Path.Combine(Repo, "run.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TINDERLOFT_PERSISTENT_FOLDER"] = Path.Combine(folder, "persistent");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "xdg");
        foreach (var k in new[] { "TINDERLOFT_WEBURL", "TINDERLOFT_BACKUPURL", "TINDERLOFT_PLATFORM" }) psi.Environment.Remove(k);
        // run.sh builds in Release first: on a loaded machine that takes a while.
        var exit = Bounded.Run(psi, 900);
        Assert.False(exit.TimedOut, "run.sh did not return: " + exit.Output);
        Assert.True(exit.Code == 0, exit.Output);
        Assert.Contains("development server: content http://127.0.0.1:", exit.Output);
        Assert.Empty(ServersOfThisTree());
    }

    // Development servers started from this worktree's Release build (as run.sh starts them).
    static int[] ServersOfThisTree() =>
        Directory.GetDirectories("/proc").Select(d => int.TryParse(Path.GetFileName(d), out var pid) ? pid : 0).Where(pid => pid > 0).Where(pid =>
        {
            try
            {
                var cmd = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
                var cwd = new DirectoryInfo($"/proc/{pid}/cwd").LinkTarget;
                return cmd.Contains("DevServer/bin/Release") && Path.TrimEndingDirectorySeparator(cwd ?? "") == Path.TrimEndingDirectorySeparator(Repo);
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        }).ToArray();
}
