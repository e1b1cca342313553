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

        s.DoString("function run(code) return loadstring(code) end " + Cases.ScriptFunction);
        var static3 = Compile(s, Cases.Static3Script);
        var method = Compile(s, Cases.MethodScript);
        var strIn = Compile(s, Cases.StringInScript);
        var strOut = Compile(s, Cases.StringOutScript);

        results[Cases.Static3] = Cases.Time(n => static3.Invoke(n), BridgeBench.Calls);
        results[Cases.Method] = Cases.Time(n => method.Invoke(n, target), BridgeBench.Calls);
        results[Cases.StringIn] = Cases.Time(n => strIn.Invoke(n, Cases.Text1K), BridgeBench.Calls / 4);
        results[Cases.StringOut] = Cases.Time(n => strOut.Invoke(n), BridgeBench.Calls / 4);

        var add = s.GetFunction("scriptAdd");
        results[Cases.HostCall] = Cases.Time(n =>
        {
            double acc = 0;
            for (int i = 0; i < n; i++) acc += add.InvokeFunc<double, double, double>(i, 2);
        }, BridgeBench.HostCalls);
        add.Dispose();
        static3.Dispose();
        method.Dispose();
        strIn.Dispose();
        strOut.Dispose();
        return results;
    }

    static LuaFunction Compile(LuaState s, string code)
    {
        var run = s.GetFunction("run");
        var f = (LuaFunction)run.Call(code)[0];
        run.Dispose();
        return f;
    }
}
