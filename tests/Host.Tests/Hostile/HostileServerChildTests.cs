/*
 * Each test scripts the loopback server's answers, starts a child process from a ChildCases start
 * info and judges it from outside: by its exit code, the stats line in its output, the server's
 * request log and the files left on disk. Update and Child both end in RunToItsEnd, which rejects
 * a child that timed out, so the tests parse the output of a finished one. Reply has to be set
 * before the child starts. The last test reads an strace log instead of the stats and checks the
 * order of system calls in it.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tinderloft.Engine;
using static Tinderloft.Tests.UpdateFixture;

namespace Tinderloft.Tests.Hostile;

/// A hostile content server against the update run and the script road, each in a child process
/// so that what it costs is measured on its own: peak memory for bodies that must not be held,
/// bytes written for bodies that must not be stored, system calls for renames that must be flushed.
public sealed class HostileServerChildTests : IDisposable
{
    const long MiB = 1 << 20;
    // A child that only runs the update peaks near 50 MB; holding one of the bodies below costs
    // several hundred.
    const long PeakLimitKb = 150 * 1024;

    /// <summary>
    /// The GUID gives each test case its own tree, as xUnit builds a new instance per case. The
    /// child is told this path as an argument.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-hostile-" + Guid.NewGuid().ToString("N"));
    readonly LoopbackHttpServer server = new();

    /// <summary>
    /// The rename test compares this path as text with the paths in the trace, so both must be
    /// spelled alike.
    /// </summary>
    string DataPath => Path.Combine(folder, "persistent", "tinderloft", "assets");
    string PackageRoot => Path.Combine(folder, "app", "data", "StreamingAssets");

    static Bounded.Exit Child(IDictionary<string, string> env, params string[] args)
    {
        var psi = ChildCases.StartInfo(args);
        // Added on top of what StartInfo prepared: a key already there is overwritten, and a null
        // env adds nothing.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return RunToItsEnd(psi);
    }

    Bounded.Exit Update(IDictionary<string, string> env = null, string stracePath = null)
    {
        if (stracePath == null) return Child(env, "update-child", folder, server.BaseUrl + "/");
        // The same child under strace, every flush and rename of it and its threads traced.
        var child = ChildCases.StartInfo("update-child", folder, server.BaseUrl + "/");
        var psi = new ProcessStartInfo("strace");
        // The -y option prints the path behind each descriptor, which the sync patterns below read
        // from the angle brackets. The command must come after strace's own options, and its
        // arguments after it.
        foreach (var a in new[] { "-f", "-qq", "-y", "-o", stracePath, "-e", "trace=fsync,fdatasync,syncfs,rename,renameat,renameat2", child.FileName })
            psi.ArgumentList.Add(a);
        foreach (var a in child.ArgumentList) psi.ArgumentList.Add(a);
        return RunToItsEnd(psi);
    }

    static Bounded.Exit RunToItsEnd(ProcessStartInfo psi)
    {
        // A hang fails here with the output so far; the exit code is left to the callers, since
        // some of them expect 3.
        var exit = Bounded.Run(psi, 120);
        Assert.False(exit.TimedOut, "the child did not end: " + exit.Output);
        return exit;
    }

    /// <summary>
    /// Path leaves out the query, so a list request with a ?v= suffix counts as well.
    /// </summary>
    int ListRequests => server.RequestLog.Count(r => r.Path == "/files.txt");

    /// <summary>
    /// 160 MiB is 163840 KB, above the 153600 KB of PeakLimitKb, so holding the whole body crosses
    /// the limit by itself. The first row can be refused from its header; the second shows its size
    /// only to a client that counts what it receives.
    /// </summary>
    public static IEnumerable<object[]> HugeLists() => new[]
    {
        new object[] { "declared 1 GiB", new LoopbackReply { ContentLength = 1L << 30, GeneratedBytes = 160 * MiB } },
        new object[] { "no length, no end", new LoopbackReply { NoLength = true, GeneratedBytes = 160 * MiB } },
    };

    [Theory]
    [MemberData(nameof(HugeLists))]
    public void A_list_past_its_cap_is_a_failed_list_that_costs_no_memory(string name, LoopbackReply list)
    {
        server.Reply = _ => list;
        var exit = Update();
        Assert.True(exit.Code == 3, name + ": expected updateFail, got " + exit.Code + ": " + exit.Output);
        // primary, then backup (the same server here)
        Assert.Equal(2, ListRequests);
        var (peak, _) = ProcessStats.Parse(exit.Output);
        Assert.True(peak < PeakLimitKb, name + ": the child peaked at " + peak / 1024 + " MB");
    }

    [Fact]
    public void The_script_road_streams_a_huge_body_to_its_file()
    {
        // 96 MiB is 98304 KB, and the rise allowed below is 49152 KB, half of it: room for
        // buffers, but not for the whole body.
        const long size = 96 * MiB;
        server.Reply = _ => new LoopbackReply { GeneratedBytes = size };
        Directory.CreateDirectory(folder);
        var exit = Child(null, "script-download", server.BaseUrl + "/big.bin", folder);
        Assert.Contains("ended=True file=" + size + " error=", exit.Output);
        // The child prints this figure from before the download; subtracting it leaves out what
        // the process had already taken.
        long before = long.Parse(Regex.Match(exit.Output, @"before=(\d+)").Groups[1].Value);
        var (peak, _) = ProcessStats.Parse(exit.Output);
        Assert.True(peak - before < 48 * 1024, "the download raised the peak by " + (peak - before) / 1024 + " MB");
        Assert.Empty(Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The test lists the file at 76 KB, far below the 48 MiB sent here. Its listed digest is that
    /// of ten bytes that are not served, so no attempt can pass.
    /// </summary>
    public static IEnumerable<object[]> OversizedFiles() => new[]
    {
        new object[] { "declared", new LoopbackReply { GeneratedBytes = 48 * MiB } },
        new object[] { "no length", new LoopbackReply { GeneratedBytes = 48 * MiB, NoLength = true } },
    };

    [Theory]
    [MemberData(nameof(OversizedFiles))]
    public void A_file_sent_past_its_listed_size_is_cut_off_and_counts_a_failed_attempt(string name, LoopbackReply body)
    {
        var list = Encoding.ASCII.GetBytes("news.unity3d|" + Md5(new byte[10]) + "|76\n");
        server.Reply = r => r.Path == "/files.txt" ? new LoopbackReply { Body = list } : body;
        // Two attempts give the request count below a known value, which shows that each cut-off
        // used up one attempt.
        var exit = Update(new Dictionary<string, string> { ["TINDERLOFT_UPDATEFILEATTEMPTS"] = "2" });
        Assert.True(exit.Code == 3, name + ": expected updateFail, got " + exit.Code + ": " + exit.Output);
        Assert.Equal(2, server.RequestLog.Count(r => r.Path == "/news.unity3d"));
        var (_, written) = ProcessStats.Parse(exit.Output);
        // The figure covers bytes handed to write calls, logs included. Two attempts stopped near
        // 76 KB come to about 152 KB, while storing one whole body would take 48 MiB, so 2 MiB
        // tells the cases apart.
        Assert.True(written < 2 * MiB, name + ": the child wrote " + written + " bytes");
        Assert.False(File.Exists(Path.Combine(DataPath, "news.unity3d")));
    }

    [Fact]
    public void Every_rename_into_place_is_flushed_before_and_its_folder_after()
    {
        // The extraction copies the packaged file; the update fetches its new version and one more.
        var old = Encoding.ASCII.GetBytes("old version");
        Directory.CreateDirectory(Path.Combine(PackageRoot, "x64"));
        File.WriteAllBytes(Path.Combine(PackageRoot, "x64", "lua_main.unity3d"), old);
        File.WriteAllText(Path.Combine(PackageRoot, "files.txt"), ContentList.FormatLine("x64/lua_main.unity3d", Md5(old), 0));
        var published = Path.Combine(folder, "server");
        var files = new Dictionary<string, byte[]> { ["x64/lua_main.unity3d"] = new byte[5000], ["bundles/a.unity3d"] = new byte[3000] };
        var listText = new StringBuilder();
        foreach (var (path, bytes) in files)
        {
            // The fill byte is the path's length, 20 and 17, so the two files differ from each
            // other, and the new lua_main differs from the packaged one and has to be fetched.
            Array.Fill(bytes, (byte)path.Length);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(published, path)));
            File.WriteAllBytes(Path.Combine(published, path), bytes);
            // Sizes are listed in whole KB, rounded down: 5000 bytes become 4 and 3000 become 2.
            listText.Append(ContentList.FormatLine(path, Md5(bytes), bytes.Length / 1024));
        }
        File.WriteAllText(Path.Combine(published, "files.txt"), listText.ToString());
        server.Reply = LoopbackHttpServer.Files(published);

        // Kept outside the folder, so Dispose does not remove it and the finally below must.
        var trace = Path.Combine(Path.GetTempPath(), "tl-strace-" + Guid.NewGuid().ToString("N"));
        try
        {
            var exit = Update(stracePath: trace);
            Assert.True(exit.Code == 0, "the update did not end well: " + exit.Output);
            var lines = File.ReadAllLines(trace);
            // rename("<data>/x.part", "<data>/x"), fsync(N</path>) and syncfs(N</folder>) (parts
            // committed together flush their file system once), in the order they began (a call
            // that another thread interrupts ends on a later line)
            var renames = new List<(int at, string part, string target)>();
            var syncs = new List<(int at, string path)>();
            var wholeSyncs = new List<(int at, string folder)>();
            // The line index serves as the clock for the comparisons below.
            for (int i = 0; i < lines.Length; i++)
            {
                // The optional groups skip the directory descriptor that renameat and renameat2
                // put before each path. The later line of an interrupted call has no bracket right
                // after the call's name, so it is not counted twice.
                var m = Regex.Match(lines[i], @"rename(?:at2?)?\((?:[^,]+, )?""([^""]+)"", (?:[^,]+, )?""([^""]+)""");
                if (m.Success && m.Groups[1].Value.StartsWith(DataPath) && m.Groups[1].Value.EndsWith(".part")) renames.Add((i, m.Groups[1].Value, m.Groups[2].Value));
                var f = Regex.Match(lines[i], @"f(?:data)?sync\(\d+<([^>]+)>");
                if (f.Success) syncs.Add((i, f.Groups[1].Value));
                var w = Regex.Match(lines[i], @"syncfs\(\d+<([^>]+)>");
                if (w.Success) wholeSyncs.Add((i, w.Groups[1].Value));
            }
            // A set, because one name may be renamed into place more than once; targets beyond the
            // three named here are allowed.
            var targets = renames.Select(r => Path.GetRelativePath(DataPath, r.target)).ToHashSet();
            // the extraction's list and script, the fetched list and both files
            Assert.Superset(new HashSet<string> { "files.txt", "x64/lua_main.unity3d", "bundles/a.unity3d" }, targets);
            foreach (var (at, part, target) in renames)
            {
                // Without the earlier flush, a power loss could leave the final name on a file
                // whose data never reached the disk. Either a sync of the .part itself or a syncfs
                // through its own folder counts: a rename at index 40 needs one at 39 or before.
                Assert.True(syncs.Any(s => s.at < at && s.path == part) || wholeSyncs.Any(s => s.at < at && s.folder == Path.GetDirectoryName(part)),
                    "no flush of " + part + " before its rename");
                var dir = Path.GetDirectoryName(target);
                // A rename changes the folder, so it takes a sync of that folder begun afterwards
                // to make it last; an earlier one does not count.
                Assert.True(syncs.Any(s => s.at > at && s.path == dir), "no flush of " + dir + " after the rename of " + target);
            }
        }
        finally { File.Delete(trace); }
    }

    public void Dispose()
    {
        server.Dispose();
        // Cleanup must not fail a test: the folder may not exist (DirectoryNotFoundException is an
        // IOException) or may hold a file that cannot be removed yet.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
