using System;
using System.Diagnostics;
using System.Globalization;

namespace Tinderloft.Bench;

/// Prints the cases of one benchmark as they finish, one line a case, once:
/// "NAME CASE: ours X UNIT, reference Y UNIT, ratio R".
public sealed class Report
{
    readonly string name;

    public Report(string name) { this.name = name; }

    public void Add(string caseName, double ours, double reference, string unit)
    {
        double ratio = reference == 0 ? double.NaN : ours / reference;
        var line = string.Format(CultureInfo.InvariantCulture, "{0} {1}: ours {2:G4} {3}, reference {4:G4} {3}, ratio {5:0.###}",
            name, caseName, ours, unit, reference, ratio);
        Console.WriteLine(line);
    }

    /// A note printed beside the cases (expansions, allocations and the like).
    public void Note(string text) => Console.WriteLine("  " + text);

    /// Mean time per call in microseconds over enough iterations to fill the given seconds.
    public static double TimeMicroseconds(Action action, double seconds = 0.5, int warmup = 3)
    {
        for (int i = 0; i < warmup; i++) action();
        var sw = Stopwatch.StartNew();
        long n = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            action();
            n++;
        }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / n;
    }

    /// Bytes allocated on this thread per call.
    public static double AllocatedBytes(Action action, int calls = 50)
    {
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
