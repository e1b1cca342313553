/*
 * Measures the five bridge cases through NLua, with the same scripts and the same BenchTarget
 * methods as the other sides. Measure registers the static methods under a Bench table, compiles
 * each script once into a function, then times each through Cases.Time and returns nanoseconds per
 * call by case name.
 */
using System.Collections.Generic;

namespace Tinderloft.Bench.Bridge;

internal static class NLuaSide
{
    public static Dictionary<string, double> Measure()
    {
        using var lua = new NLua.Lua();
        lua.DoString("Bench = {}");
        lua.RegisterFunction("Bench.Add3", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add3)));
        lua.RegisterFunction("Bench.TakeString", typeof(BenchTarget).GetMethod(nameof(BenchTarget.TakeString)));
        lua.RegisterFunction("Bench.GiveString", typeof(BenchTarget).GetMethod(nameof(BenchTarget.GiveString)));
        lua.DoString("function run(code) return load(code) end " + Cases.ScriptFunction);
        var target = new BenchTarget();
        var results = new Dictionary<string, double>();
        var run = lua.GetFunction("run");
        var static3 = (NLua.LuaFunction)run.Call(Cases.Static3Script)[0];
        var method = (NLua.LuaFunction)run.Call(Cases.MethodScript)[0];
        var strIn = (NLua.LuaFunction)run.Call(Cases.StringInScript)[0];
        var strOut = (NLua.LuaFunction)run.Call(Cases.StringOutScript)[0];

        // Runs a quarter of the calls, 250,000; Cases.Time divides by the count it is given, so
        // the figure stays per call.
        results[Cases.Static3] = Cases.Time(n => static3.Call(n), BridgeBench.Calls / 4);
        results[Cases.Method] = Cases.Time(n => method.Call(n, target), BridgeBench.Calls / 4);
        results[Cases.StringIn] = Cases.Time(n => strIn.Call(n, Cases.Text1K), BridgeBench.Calls / 8);
        results[Cases.StringOut] = Cases.Time(n => strOut.Call(n), BridgeBench.Calls / 8);

        var add = lua.GetFunction("scriptAdd");
        results[Cases.HostCall] = Cases.Time(n =>
        {
            double acc = 0;
            // Passing doubles keeps the sum a Lua float; an integer sum would come back boxed as a
            // long and fail the unboxing cast.
            for (int i = 0; i < n; i++) acc += (double)add.Call((double)i, 2.0)[0];
        }, BridgeBench.HostCalls / 4);
        return results;
    }
}
