using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// The extraction and the update run in a child process, killed with SIGKILL at many moments and
/// started again: the data folder ends equal to the server's content, with no part file left.
public sealed class UpdateKillTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-kill-" + Guid.NewGuid().ToString("N"));
    readonly string published;
    readonly string packageRoot;
    readonly string dataPath;
    LoopbackHttpServer server;

    public UpdateKillTests()
    {
        published = Path.Combine(folder, "server");
        packageRoot = Path.Combine(folder, "app", "data", "StreamingAssets");
        dataPath = Path.Combine(folder, "persistent", "tinderloft", "assets");
        var names = Enumerable.Range(0, 80).Select(i => "bundles/f" + i.ToString("00") + ".unity3d")
            .Concat(new[] { "x64/lua_main.unity3d", "x64/lua_logic.unity3d" }).ToArray();
        // The package holds an older version of every file; the server the new one.
        Write(packageRoot, names, "old");
        Write(published, names, "new");
        server = Serve();
    }

    LoopbackHttpServer Serve()
    {
        var s = new LoopbackHttpServer();
        var files = LoopbackHttpServer.Files(published);
        // Slow files keep several transfers in flight whenever the child is killed.
        s.Reply = r => r.Path.EndsWith("files.txt") ? files(r) : new LoopbackReply { FilePath = files(r).FilePath, DelayBeforeHeadersMs = 15 };
        return s;
    }

    static void Write(string root, string[] names, string version)
    {
        var list = new StringBuilder();
        for (int i = 0; i < names.Length; i++)
        {
            var bytes = new byte[4000 + i * 700];
            new Random(i * 7 + version.Length).NextBytes(bytes);
            Encoding.ASCII.GetBytes(version).CopyTo(bytes, 0);
            var full = Path.Combine(root, names[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(full));
            File.WriteAllBytes(full, bytes);
            list.Append(ContentList.FormatLine(names[i], Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length / 1024));
        }
        File.WriteAllText(Path.Combine(root, "files.txt"), list.ToString());
    }

    /// Runs the child; kills it (SIGKILL) once a printed line starts with the marker for the
    /// count-th time, after the pause. Returns the exit code, or null when it was killed.
    (int? code, List<string> lines) RunChild(string marker = null, int count = 1, int pauseMs = 0)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Host.Tests.dll"));
        psi.ArgumentList.Add("update-child");
        psi.ArgumentList.Add(folder);
        psi.ArgumentList.Add(server.BaseUrl + "/");
        using var p = Process.Start(psi);
        _ = p.StandardError.ReadToEndAsync();
        using var watchdog = new Timer(_ => { try { p.Kill(); } catch (InvalidOperationException) { } }, null, 90_000, Timeout.Infinite);
        var lines = new List<string>();
        bool killed = false;
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            lines.Add(line);
            if (marker != null && line.StartsWith(marker, StringComparison.Ordinal) && --count == 0)
            {
                if (pauseMs > 0) Thread.Sleep(pauseMs);
                p.Kill();
                killed = true;
                break;
            }
        }
        Assert.True(p.WaitForExit(60_000), "the child did not end");
        return (killed ? null : p.ExitCode, lines);
    }

    [Fact]
    public void Killed_runs_leave_nothing_torn_and_the_next_run_with_the_server_up_completes_the_content()
    {
        var kills = new (string marker, int count, int pauseMs)[]
        {
            // During the extraction's copies (the script folder comes last, so each run extracts again).
            ("UpdateMessage 正在解压资源", 3, 0),
            ("UpdateMessage 正在解压资源", 20, 1),
            ("UpdateMessage 正在解压资源", 60, 1),
            // Between the extraction and the update run, and between the parse and the transfers.
            ("UpdateMessage 检测新版本", 1, 0),
            ("UpdateConfirm", 1, 0),
            // During transfers and between files.
            ("UpdateProgress", 2, 0),
            ("UpdateProgress", 4, 7),
            ("UpdateConfirm", 1, 15),
            ("UpdateProgress", 6, 3),
        };
        int killed = 0;
        foreach (var (marker, count, pause) in kills)
        {
            var (code, lines) = RunChild(marker, count, pause);
            if (code == null) killed++;
            else Assert.True(code == 0, "a run that was not killed must end in the hand-over: " + string.Join(" | ", lines));
        }
        Assert.True(killed >= 8, killed + " kills landed");

        // After a kill during the transfers, a run without the server never reaches the scripts.
        RunChild("UpdateProgress", 1, 5);
        server.Dispose();
        var (down, downLines) = RunChild();
        Assert.Equal(3, down);
        Assert.DoesNotContain(downLines, l => l.StartsWith("Initialized"));

        server = Serve();
        var (final, finalLines) = RunChild();
        Assert.True(final == 0, string.Join(" | ", finalLines));
        foreach (var file in Directory.GetFiles(published, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(published, file);
            Assert.True(File.Exists(Path.Combine(dataPath, rel)), rel + " is missing");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dataPath, rel))), rel + " differs");
        }
        var extra = Directory.GetFiles(dataPath, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dataPath, f))
            .Where(rel => !File.Exists(Path.Combine(published, rel)));
        Assert.Empty(extra);
    }

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
