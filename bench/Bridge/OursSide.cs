/*
 * Measures the five bridge cases through LuaState and its typed bindings. Measure registers
 * BenchTarget as Bench, compiles the shared scripts into reusable functions, and times them with
 * Cases.Time. Between timings, Alloc prints the managed bytes per call for the cases that pass
 * only numbers or an object.
 */
using System.Collections.Generic;
using Tinderloft.Scripting;

namespace Tinderloft.Bench.Bridge;

internal static class OursSide
{
    public static Dictionary<string, double> Measure()
    {
        using var s = new LuaState();
        s.Register(b => b.Class<BenchTarget>(null, "Bench")
            .Function("Add3", (double a, double b2, double c) => BenchTarget.Add3(a, b2, c))
            .Function("TakeString", (string t) => BenchTarget.TakeString(t))
            .Function("GiveString", () => BenchTarget.GiveString())
            .Method("Add", (BenchTarget t, double d) => t.Add(d)));
        var target = new BenchTarget();
        var results = new Dictionary<string, double>();

        // Must run before the first Compile, which looks up the global run by name.
        s.DoString("function run(code) return loadstring(code) end " + Cases.ScriptFunction);
        var static3 = Compile(s, Cases.Static3Script);
        var method = Compile(s, Cases.MethodScript);
        var strIn = Compile(s, Cases.StringInScript);
        var strOut = Compile(s, Cases.StringOutScript);

        results[Cases.Static3] = Cases.Time(n => static3.Invoke(n), BridgeBench.Calls);
        results[Cases.Method] = Cases.Time(n => method.Invoke(n, target), BridgeBench.Calls);
        // A quarter of the calls, 250,000, as each one carries a string of about a thousand
        // characters.
        results[Cases.StringIn] = Cases.Time(n => strIn.Invoke(n, Cases.Text1K), BridgeBench.Calls / 4);
        results[Cases.StringOut] = Cases.Time(n => strOut.Invoke(n), BridgeBench.Calls / 4);

        Alloc("static-3-numbers", n => static3.Invoke(n));
        Alloc("method-on-object", n => method.Invoke(n, target));

        var add = s.GetFunction("scriptAdd");
        Alloc("host-calls-script", n => { for (int i = 0; i < n; i++) add.InvokeFunc<double, double, double>(i, 2); });
        results[Cases.HostCall] = Cases.Time(n =>
        {
            double acc = 0;
            for (int i = 0; i < n; i++) acc += add.InvokeFunc<double, double, double>(i, 2);
        }, BridgeBench.HostCalls);
        // The functions belong to s, so they are released before the using declaration disposes
        // the state.
        add.Dispose();
        static3.Dispose();
        method.Dispose();
        strIn.Dispose();
        strOut.Dispose();
        return results;
    }

    // Managed bytes allocated per call (the hot paths should allocate none).
    static void Alloc(string name, System.Action<int> run)
    {
        const int n = 10000;
        // The first run takes one-time allocations, such as those of JIT and caches, out of the
        // measured second run.
        run(n);
        long before = System.GC.GetAllocatedBytesForCurrentThread();
        run(n);
        // The counter covers the current thread only. A total of 240,000 bytes over 10,000 calls
        // prints as 24; a single allocation around the whole script is spread over all calls and
        // nearly vanishes.
        double perCall = (System.GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        System.Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "  bridge {0}: ours allocates {1:0.##} managed bytes per call", name, perCall));
    }

    static LuaFunction Compile(LuaState s, string code)
    {
        var run = s.GetFunction("run");
        var f = (LuaFunction)run.Call(code)[0];
        run.Dispose();
        return f;
    }
}
