using System;
using System.IO;
using System.Linq;

namespace Tinderloft.Tests.Hostile;

/// What a child process has cost so far, printed as one line "stats peak=KB written=BYTES" for
/// the test that started it: its peak resident memory and the bytes it has written.
public static class ProcessStats
{
    public static string Line() => "stats peak=" + Field("/proc/self/status", "VmHWM:") + " written=" + Field("/proc/self/io", "wchar:");

    /// Kilobytes resident now.
    public static long ResidentKb() => Field("/proc/self/status", "VmRSS:");

    static long Field(string file, string key)
    {
        var line = File.ReadLines(file).First(l => l.StartsWith(key, StringComparison.Ordinal));
        return long.Parse(line.Substring(key.Length).Trim().Split(' ')[0]);
    }

    /// The peak (KB) and bytes written from a child's output.
    public static (long peakKb, long written) Parse(string output)
    {
        var line = output.Split('\n').Last(l => l.StartsWith("stats ", StringComparison.Ordinal));
        long Value(string name) => long.Parse(line.Split(' ').First(p => p.StartsWith(name + "=")).Substring(name.Length + 1));
        return (Value("peak"), Value("written"));
    }
}
