using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Tinderloft.Scripting;

namespace Tinderloft.Bench.Bridge;

/// Our Lua bridge against NLua 1.6.0 on the same scripts, plus the floor of each call case (an
/// [UnmanagedCallersOnly] function on the raw Lua stack). NLua brings its own Lua 5.4 whose internal
/// calls would bind to Debian's lua_* once liblua5.1 is loaded globally, so it runs in a child process.
public sealed class BridgeBench : IBenchmark
{
    public string Name => "bridge";
    public string Description => "Lua bridge calls against NLua 1.6.0 and against the raw-stack floor";

    internal const int Calls = 1_000_000;
    internal const int HostCalls = 1_000_000;

    public void Run(Report r)
    {
        var ours = OursSide.Measure();
        var floor = FloorSide.Measure();
        var nlua = Environment.GetEnvironmentVariable("TL_BRIDGE_SAME_PROCESS") == "1" ? NLuaSide.Measure() : RunChild(r);
        foreach (var c in Cases.All)
        {
            if (nlua.TryGetValue(c, out var n)) r.Add(c, ours[c], n, "ns/call");
            else r.Note("no NLua result for " + c);
        }
        foreach (var c in Cases.Calls)
            if (floor.TryGetValue(c, out var f))
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bridge {0}-floor: ours {1:G4}, reference {2:G4}, ratio {3:0.###}", c, ours[c], f, ours[c] / f));
    }

    static Dictionary<string, double> RunChild(Report r)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(BridgeBench).Assembly.Location);
        psi.ArgumentList.Add("bridge-nlua");
        using var p = Process.Start(psi)!;
        var results = new Dictionary<string, double>();
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[0] == "NLUA")
                results[parts[1]] = double.Parse(parts[2], CultureInfo.InvariantCulture);
        }
        p.WaitForExit();
        if (p.ExitCode != 0) r.Note("the NLua child process ended with " + p.ExitCode);
        return results;
    }
}

/// The NLua side, run by BridgeBench in its own process.
public sealed class BridgeNLuaChild : IBenchmark
{
    public string Name => "bridge-nlua";
    public string Description => "child process of the bridge benchmark (NLua side)";

    public void Run(Report r)
    {
        foreach (var kv in NLuaSide.Measure())
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "NLUA {0} {1}", kv.Key, kv.Value));
    }
}

internal static class Cases
{
    public const string Static3 = "static-3-numbers";
    public const string Method = "method-on-object";
    public const string HostCall = "host-calls-script";
    public const string StringIn = "string-1k-to-host";
    public const string StringOut = "string-1k-to-script";
    public static readonly string[] All = { Static3, Method, HostCall, StringIn, StringOut };
    public static readonly string[] Calls = { Static3, Method, HostCall };

    public static readonly string Text1K = new string('x', 1000) + "\u00e9t\u00e9 24";

    // The same scripts for every side; N is the number of calls.
    public const string Static3Script = "local N = ... for i = 1, N do local r = Bench.Add3(i, 2.5, 3) end";
    public const string MethodScript = "local N, o = ... for i = 1, N do o:Add(i) end";
    public const string StringInScript = "local N, s = ... for i = 1, N do Bench.TakeString(s) end";
    public const string StringOutScript = "local N = ... local n = 0 for i = 1, N do n = n + #Bench.GiveString() end return n";
    public const string ScriptFunction = "function scriptAdd(a, b) return a + b end";

    /// Nanoseconds per call of a timed action that makes n calls.
    public static double Time(Action<int> run, int n)
    {
        // long enough for the JIT's tiering to finish
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 300) run(n / 20);
        var sw = Stopwatch.StartNew();
        run(n);
        return sw.Elapsed.TotalMilliseconds * 1e6 / n;
    }
}

/// The host class both bridges call.
public sealed class BenchTarget
{
    public double Total;
    public double Add(double d) => Total += d;
    public static double Add3(double a, double b, double c) => a + b + c;
    public static int TakeString(string s) => s.Length;
    public static string GiveString() => Cases.Text1K;
}
