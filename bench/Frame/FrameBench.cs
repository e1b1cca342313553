/*
 * Times sprite frames at three scene sizes, headless in this process and through a window in child
 * processes. Headless and Window each supply a pair of measuring functions, and Rounds runs the
 * two in turn five times and reports them. Child starts this same program again with the
 * frame-child benchmark and reads the result from its output.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;

namespace Tinderloft.Bench.Frame;

/// The engine's frame against plain loops doing the same work: through the raylib window (each side
/// in a process of its own, alternating, uncapped, under Xvfb when there is no display), on the
/// headless backend, and the bytes allocated per frame.
public sealed class FrameBench : IBenchmark
{
    static readonly int[] Counts = { 1000, 5000, 20_000 };
    const int RoundCount = 5;

    public string Name => "frame";
    public string Description => "sprite frames through the window and headless, against bare raylib and a bare loop";

    public void Run(Report r)
    {
        foreach (int n in Counts) Headless(r, n);
        foreach (int n in Counts) Window(r, n);
    }

    static void Headless(Report r, int n)
    {
        using var ours = new HeadlessFrame(n);
        var bare = new HeadlessFrame.Bare(n);
        // Fewer frames for bigger scenes keep the work level: 2000 frames for 1000 sprites, 400
        // for 5000, 100 for 20,000. The minimum of 50 takes over above 40,000 sprites.
        int frames = Math.Max(50, 2_000_000 / n);
        Rounds(r, "headless", n, () => ours.Measure(frames), () => bare.Measure(frames));
    }

    static void Window(Report r, int n) => Rounds(r, "window", n, () => Child("engine", n), () => Child("bare", n));

    // Alternates the two sides for the rounds; reports the medians and the most bytes a frame.
    static void Rounds(Report r, string what, int n, Func<(double ms, double bytes)> ours, Func<(double ms, double bytes)> reference)
    {
        var o = new List<double>();
        var b = new List<double>();
        double oursBytes = 0, bareBytes = 0;
        for (int round = 0; round < RoundCount; round++)
        {
            var (om, ob) = ours();
            var (bm, bb) = reference();
            o.Add(om);
            b.Add(bm);
            // The maximum, unlike a median, shows allocations that occur in a single round.
            oursBytes = Math.Max(oursBytes, ob);
            bareBytes = Math.Max(bareBytes, bb);
        }
        r.Note($"{what} N={n} rounds: ours {Join(o)} ms, reference {Join(b)} ms");
        r.Add($"{what} N={n}", Median(o), Median(b), "ms/frame");
        r.Add($"{what} bytes N={n}", oursBytes, bareBytes, "B/frame");
    }

    static string Join(List<double> xs) => string.Join(" ", xs.Select(x => x.ToString("0.###", CultureInfo.InvariantCulture)));

    static double Median(List<double> xs)
    {
        // Sorts a copy and leaves the caller's list in round order; five rounds give index 2.
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    static (double ms, double bytes) Child(string side, int n)
    {
        var self = Environment.ProcessPath;
        var dll = typeof(FrameBench).Assembly.Location;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = display
            ? new ProcessStartInfo(self)
            : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", self } };
        // These follow the program's own path in both cases; under xvfb-run everything from that
        // path on is the command it runs.
        foreach (var a in new[] { dll, "frame-child", side, n.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        // Error output is drained in the background, since a child blocked on a full error pipe
        // would never finish the output read next.
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        // Kills the whole process tree, because under xvfb-run the benchmark is a child of the
        // process started here.
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"frame child {side} {n} did not finish"); }
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("frame-result ", StringComparison.Ordinal))
            {
                // A line "frame-result 1.25 96" gives 1.25 ms and 96 bytes per frame; other output
                // is skipped, and the first match wins.
                var f = line.Split(' ');
                return (double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture));
            }
        throw new InvalidOperationException($"frame child {side} {n} printed no result: {output} {errTask.Result}");
    }
}
