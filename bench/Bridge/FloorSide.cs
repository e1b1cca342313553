/*
 * Measures three bridge calls with no bridge in the way, giving the lowest cost the bridge figures
 * can be held against. Measure builds a Lua state by hand: a Bench table and a userdata object
 * whose functions are unmanaged pointers to Add3 and Add, plus the script function scriptAdd. It
 * then times compiled scripts calling into C# and a C# loop calling scriptAdd through lua_pcall.
 * Results are keyed by the shared case names, so they line up with the other sides.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tinderloft.Scripting;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Bench.Bridge;

/// The floor: the same calls to [UnmanagedCallersOnly] functions that read their arguments straight
/// off the Lua stack, and a host-to-script call with no bridge in between.
internal static unsafe class FloorSide
{
    /// <summary>
    /// Static because an unmanaged callback cannot capture state; Measure sets it before any script
    /// can reach Add.
    /// </summary>
    static BenchTarget target;

    [UnmanagedCallersOnly]
    static int Add3(IntPtr L)
    {
        double r = BenchTarget.Add3(Lua.lua_tonumber(L, 1), Lua.lua_tonumber(L, 2), Lua.lua_tonumber(L, 3));
        Lua.lua_pushnumber(L, r);
        // The return value tells Lua how many results to take from the top of the stack.
        return 1;
    }

    [UnmanagedCallersOnly]
    static int Add(IntPtr L)
    {
        // the userdata stands for the one target object
        if (Lua.lua_touserdata(L, 1) == IntPtr.Zero) return 0;
        Lua.lua_pushnumber(L, target.Add(Lua.lua_tonumber(L, 2)));
        return 1;
    }

    public static Dictionary<string, double> Measure()
    {
        target = new BenchTarget();
        using var s = new LuaState();
        var L = s.L;
        // Bench = { Add3 = <raw> }
        Lua.lua_newtable(L);
        Lua.lua_pushcclosure(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Add3, 0);
        Lua.SetField(L, -2, "Add3");
        Lua.SetField(L, Lua.LUA_GLOBALSINDEX, "Bench");
        // obj: a userdata whose metatable's __index is { Add = <raw> }
        Lua.lua_newuserdata(L, 8);
        // Two tables go on the stack, the metatable and then its __index table; each SetField at
        // -2 stores the top value into the table below it.
        Lua.lua_newtable(L);
        Lua.lua_newtable(L);
        Lua.lua_pushcclosure(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Add, 0);
        Lua.SetField(L, -2, "Add");
        Lua.SetField(L, -2, "__index");
        Lua.lua_setmetatable(L, -2);
        Lua.SetField(L, Lua.LUA_GLOBALSINDEX, "floorObject");
        s.DoString(Cases.ScriptFunction);

        var results = new Dictionary<string, double>();
        var static3 = Compile(s, Cases.Static3Script);
        var method = Compile(s, "local N = ... local o = floorObject for i = 1, N do o:Add(i) end");
        results[Cases.Static3] = Cases.Time(n => static3.Invoke(n), BridgeBench.Calls);
        results[Cases.Method] = Cases.Time(n => method.Invoke(n), BridgeBench.Calls);

        Lua.GetField(L, Lua.LUA_GLOBALSINDEX, "scriptAdd");
        // luaL_ref pops the function and returns an integer key, which lua_rawgeti uses to push it
        // again without a name lookup.
        int fref = Lua.luaL_ref(L, Lua.LUA_REGISTRYINDEX);
        results[Cases.HostCall] = Cases.Time(n =>
        {
            double acc = 0;
            for (int i = 0; i < n; i++)
            {
                Lua.lua_rawgeti(L, Lua.LUA_REGISTRYINDEX, fref);
                Lua.lua_pushnumber(L, i);
                Lua.lua_pushnumber(L, 2);
                if (lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException("floor call failed");
                acc += Lua.lua_tonumber(L, -1);
                // Drops the result; otherwise the stack would grow by one slot per call.
                Lua.lua_settop(L, 0);
            }
        }, BridgeBench.HostCalls);
        static3.Dispose();
        method.Dispose();
        return results;
    }

    [DllImport("liblua5.1.so.0")] static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);

    static LuaFunction Compile(LuaState s, string code)
    {
        // loadstring compiles without running, so the timed part holds no parsing.
        s.DoString("function run(code) return loadstring(code) end");
        var run = s.GetFunction("run");
        var f = (LuaFunction)run.Call(code)[0];
        run.Dispose();
        return f;
    }
}
