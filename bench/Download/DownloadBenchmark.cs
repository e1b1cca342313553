/*
 * Compares the download manager with curl at ten parallel transfers, on many small files and on
 * one large file. Run writes random source files, serves them over loopback, and has Rounds
 * alternate Fetch and Curl into separate folders so that both meet similar conditions. Fetch
 * drives the engine's frames itself, since the downloads report back while the runtime is stepped.
 * For the large file it also records how far the process's peak memory rises, read from Linux's
 * /proc.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using Tinderloft.Engine;
using Tinderloft.Tests;

namespace Tinderloft.Bench.Download;

/// Files fetched from one loopback static file server through MultiDownMgr with ten in flight,
/// against curl --parallel --parallel-max 10 fetching the same addresses into another folder.
public sealed class DownloadBenchmark : IBenchmark
{
    const int SmallFiles = 1000;
    const int SmallSize = 20 * 1024;
    const long LargeSize = 200L * 1024 * 1024;
    const int InFlight = 10;

    public string Name => "download";
    public string Description => "1000 files of 20 KB and one of 200 MB through MultiDownMgr against curl --parallel";

    public void Run(Report r)
    {
        Log.ToConsole = false;
        var root = Path.Combine(Path.GetTempPath(), "tl-bench-download-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(root, "source");
        var rt = Headless.Start(Path.Combine(root, "host"), out var backend);
        try
        {
            var small = MakeSmallFiles(source);
            var large = new[] { MakeLargeFile(source) };
            using var server = new LoopbackHttpServer { Reply = LoopbackHttpServer.Files(source) };
            var smallUrls = small.Select(n => server.BaseUrl + "/" + n).ToArray();
            var largeUrls = large.Select(n => server.BaseUrl + "/" + n).ToArray();

            // The result is dropped; the run only prepares the timed rounds.
            Fetch(rt, backend, smallUrls, Path.Combine(root, "ours"));      // warm-up: JIT and connections
            Curl(smallUrls, Path.Combine(root, "curl"));

            var (ours, reference) = Rounds(9, () => Fetch(rt, backend, smallUrls, Path.Combine(root, "ours")),
                () => Curl(smallUrls, Path.Combine(root, "curl")));
            r.Add("1000 files of 20 KB", ours, reference, "ms");

            long growth = 0;
            (ours, reference) = Rounds(5, () =>
            {
                var (ms, grew) = WithPeakMemory(() => Fetch(rt, backend, largeUrls, Path.Combine(root, "ours")));
                // Keeps the worst round, as the memory goal has to hold in each of them.
                growth = Math.Max(growth, grew);
                // Checked after the time is taken, so the file lookup is not part of ms.
                Check(Path.Combine(root, "ours", large[0]), LargeSize);
                return ms;
            }, () => Curl(largeUrls, Path.Combine(root, "curl")));
            r.Add("one file of 200 MB", ours, reference, "ms");
            r.Note($"peak memory growth while ours fetched the 200 MB file: {growth / (1024.0 * 1024):0.#} MB (goal: under 64 MB)");
        }
        finally
        {
            rt.Shutdown();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // Alternates the two sides and keeps each side's median.
    internal static (double ours, double reference) Rounds(int n, Func<double> ours, Func<double> reference)
    {
        var a = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < n; i++)
        {
            a.Add(ours());
            b.Add(reference());
        }
        a.Sort();
        b.Sort();
        // With the odd counts used here, 9 and 5, this is the true middle: index 4 and index 2. An
        // n of zero would fail on the empty lists.
        return (a[n / 2], b[n / 2]);
    }

    static string[] MakeSmallFiles(string folder)
    {
        var rnd = new Random(7);
        var names = new string[SmallFiles];
        var bytes = new byte[SmallSize];
        for (int i = 0; i < SmallFiles; i++)
        {
            // A hundred files to a folder: file 345 becomes s/3/f345.bin.
            names[i] = $"s/{i / 100}/f{i}.bin";
            var p = Path.Combine(folder, names[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(p));
            rnd.NextBytes(bytes);
            File.WriteAllBytes(p, bytes);
        }
        return names;
    }

    static string MakeLargeFile(string folder)
    {
        var rnd = new Random(8);
        var chunk = new byte[1 << 20];
        var p = Path.Combine(folder, "large.bin");
        Directory.CreateDirectory(folder);
        using var fs = File.Create(p);
        // Writes whole 1 MiB chunks, 200 of them. LargeSize must stay a multiple of the chunk, or
        // the file would come out longer than the size Check expects.
        for (long done = 0; done < LargeSize; done += chunk.Length)
        {
            rnd.NextBytes(chunk);
            fs.Write(chunk);
        }
        return "large.bin";
    }

    // Keeps ten requests in flight: each report hands out the next address; frames run back to back.
    static double Fetch(Runtime rt, HeadlessBackend backend, string[] urls, string into)
    {
        // Each round starts without the files of the round before.
        if (Directory.Exists(into)) Directory.Delete(into, true);
        var mgr = MultiDownMgr.Instance;
        int next = 0, done = 0, failed = 0;
        // The search starts at index 8, beyond the slashes of the scheme, and so finds the slash
        // that ends the host. The prefix includes that slash, leaving s/0/f0.bin as the path under
        // the target folder. At least one address is required.
        var prefix = urls[0].Substring(0, urls[0].IndexOf('/', 8) + 1);
        void Start()
        {
            var url = urls[next++];
            mgr.Request(url, Path.Combine(into, url.Substring(prefix.Length)), Report);
        }
        // A failed download also counts as done and hands out the next address, so the loop below
        // still ends and the failures are thrown together afterwards. The counters have no lock,
        // so this relies on reports arriving on the thread that steps the runtime.
        void Report(string url, int code)
        {
            done++;
            if (code != 200) failed++;
            if (next < urls.Length) Start();
        }
        var sw = Stopwatch.StartNew();
        while (next < Math.Min(InFlight, urls.Length)) Start();
        // Waits on done, not next: when the last address has been handed out, up to ten transfers
        // are still running.
        while (done < urls.Length)
        {
            rt.Step(backend, 0);
            Thread.Yield();
        }
        sw.Stop();
        if (failed > 0) throw new InvalidOperationException($"{failed} downloads failed");
        return sw.Elapsed.TotalMilliseconds;
    }

    internal static double Curl(string[] urls, string into)
    {
        if (Directory.Exists(into)) Directory.Delete(into, true);
        Directory.CreateDirectory(into);
        var prefix = urls[0].Substring(0, urls[0].IndexOf('/', 8) + 1);
        // The config file lies beside the target folder, not in it, and carries one url and output
        // pair per file, 2000 lines for the small set.
        var config = Path.Combine(Path.GetDirectoryName(into), "curl.conf");
        File.WriteAllLines(config, urls.SelectMany(u => new[]
        {
            $"url = \"{u}\"",
            $"output = \"{Path.Combine(into, u.Substring(prefix.Length))}\"",
        }));
        // --create-dirs is needed for the s/0 style subfolders, and --fail makes an HTTP error
        // count as a failure rather than save the error page.
        var psi = new ProcessStartInfo("curl", $"--parallel --parallel-max {InFlight} --create-dirs --fail -s -S --config \"{config}\"")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The clock includes starting the curl process, while writing the config stays outside.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        // Reading to the end before waiting keeps curl from blocking on a full error pipe.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + err);
        return sw.Elapsed.TotalMilliseconds;
    }

    // The growth of the process's peak resident memory over what it held before the call.
    static (double ms, long growth) WithPeakMemory(Func<double> run)
    {
        GC.Collect();
        File.WriteAllText("/proc/self/clear_refs", "5"); // resets the peak to the current size
        // Read after the collection, so garbage from earlier rounds does not raise the baseline.
        // From 80 MB before and a peak of 100 MB, the growth is 20 MB.
        long before = Status("VmRSS:");
        double ms = run();
        return (ms, Status("VmHWM:") - before);
    }

    static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line.Substring(key.Length).Trim().Split(' ')[0]) * 1024;
        return 0;
    }

    static void Check(string path, long size)
    {
        long got = new FileInfo(path).Length;
        if (got != size) throw new InvalidOperationException($"{path}: {got} bytes, {size} expected");
    }
}
