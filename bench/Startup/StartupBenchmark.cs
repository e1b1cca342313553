using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Bench.Startup;

/// From process start to the scripts' first frame: the host in the editor profile (loose scripts,
/// no update) over the demo content, against a bare Raylib-cs program that opens the same window and
/// draws one frame. Both are whole processes on one X display, alternating, median of the rounds.
/// The host's peak memory (VmHWM) is read when its first script frame is reported. The host is
/// published as it ships and as ./run.sh launches it (scripts/publish-host.sh); the reference is a
/// plain build.
public sealed class StartupBenchmark : IBenchmark
{
    const int Rounds = 7;
    const string HostLine = "Main: first script frame";
    const string ReferenceLine = "first frame";

    public string Name => "startup";
    public string Description => "process start to the scripts' first frame (editor profile) against a bare Raylib-cs window's first frame";

    public void Run(Report r)
    {
        var bin = AppContext.BaseDirectory;
        var repo = Path.GetFullPath(Path.Combine(bin, "../../../.."));
        var config = new DirectoryInfo(bin).Parent.Name;
        var referenceDll = Path.Combine(repo, "bench/StartupReference/bin", config, "net10.0/Tinderloft.StartupReference.dll");
        var root = Path.Combine(Path.GetTempPath(), "tl-bench-startup-" + Guid.NewGuid().ToString("N"));
        Process display = null;
        try
        {
            // The editor profile reads the packaged content and loose scripts from the data folder.
            var host = Publish(repo, Path.Combine(root, "host"));
            var options = HostContent.Options();
            options.CopyLuaSources = true;
            Log.ToConsole = false;
            ContentPacker.Pack(Path.Combine(repo, "content"), Path.Combine(root, "data/StreamingAssets"), options);

            var env = new Dictionary<string, string>
            {
                ["TINDERLOFT_PLATFORM"] = PlatformCode.WindowsEditor.ToString(),
                ["TINDERLOFT_DATA_FOLDER"] = Path.Combine(root, "data"),
                ["TINDERLOFT_PERSISTENT_FOLDER"] = Path.Combine(root, "persistent"),
                ["ALSA_CONFIG_PATH"] = Path.Combine(repo, "scripts/alsa-null.conf"),
            };
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                display = StartDisplay(out var name);
                env["DISPLAY"] = name;
            }

            var ours = new List<double>();
            var reference = new List<double>();
            var peaks = new List<double>();
            Measure(host, HostLine, env, out _); // warm the disk cache for both
            Measure(referenceDll, ReferenceLine, env, out _);
            for (int i = 0; i < Rounds; i++)
            {
                ours.Add(Measure(host, HostLine, env, out var peak));
                peaks.Add(peak);
                reference.Add(Measure(referenceDll, ReferenceLine, env, out _));
            }
            r.Add("first-frame", Median(ours), Median(reference), "ms");
            r.Note($"host peak memory (VmHWM) at its first script frame: median {Median(peaks):0.0} MB, max {peaks.Max():0.0} MB; {Rounds} rounds");
        }
        finally
        {
            if (display != null)
            {
                try { display.Kill(); display.WaitForExit(5000); } catch (InvalidOperationException) { }
                display.Dispose();
            }
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static string Publish(string repo, string output)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
        psi.ArgumentList.Add(Path.Combine(repo, "scripts/publish-host.sh"));
        psi.ArgumentList.Add(output);
        using var p = Process.Start(psi);
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("publishing the host took more than 10 minutes");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException("publishing the host failed: " + text.Result + err.Result);
        return Path.Combine(output, "Tinderloft");
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    // A private X server for the run: Xvfb tells its display number on a descriptor.
    static Process StartDisplay(out string name)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        var line = p.StandardOutput.ReadLine();
        if (!int.TryParse(line, out int n)) throw new InvalidOperationException("Xvfb did not start: " + p.StandardError.ReadToEnd());
        name = ":" + n;
        return p;
    }

    /// Milliseconds from starting the process to the given line on its standard output; the process
    /// is then stopped. peakMb: its resident peak at that moment.
    static double Measure(string program, string line, Dictionary<string, string> env, out double peakMb)
    {
        bool dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(dll ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) psi.ArgumentList.Add(program);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var seen = new ManualResetEventSlim();
        double at = 0;
        var sw = new Stopwatch();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains(line) && !seen.IsSet)
            {
                at = sw.Elapsed.TotalMilliseconds;
                seen.Set();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        sw.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = seen.Wait(60_000);
        peakMb = PeakMb(p.Id);
        try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        if (!ok) throw new InvalidOperationException(Path.GetFileName(program) + " never reported \"" + line + "\"");
        return at;
    }

    static double PeakMb(int pid)
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{pid}/status"))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }
}
