/*
 * Checks how host code and Lua scripts call each other: how script errors, missing functions and
 * missing managers reach the caller, what a call leaves in the Lua registry, and which host
 * classes scripts can use. Most tests build a LuaManager through the fixture, define small
 * functions with DoString, then enter them through CallFunction or Util.CallMethod. Settings and
 * debug flags are static, so tests that change them put values back, either in Dispose or in a
 * finally block.
 */
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

public class ScriptCallRuleTests : LuaHostFixture
{
    /// <summary>
    /// Read when xUnit constructs the test's instance, before AddMain can overwrite the setting, so
    /// Dispose has the earlier value to put back.
    /// </summary>
    readonly string logServer = HostSettings.LogServerHost;

    public override void Dispose()
    {
        HostSettings.Set("LogServerHost", logServer);
        base.Dispose();
    }

    /// <summary>
    /// The loopback address is set before Main is added, so a report sent by a failing call stays
    /// on this machine.
    /// </summary>
    Main AddMain()
    {
        HostSettings.Set("LogServerHost", "127.0.0.1");
        var boot = new GameObject("Boot");
        var main = boot.AddComponent<Main>();
        main.Enabled = false; // its start step needs the whole first scene
        return main;
    }

    [Fact]
    public void AFailedCallSendsOneReportAndTheCallerGetsTheScriptsText()
    {
        var main = AddMain();
        var mgr = AddLuaManager();
        mgr.State.DoString("function boom(x) error('boom ' .. x) end");

        var first = Assert.Throws<LuaException>(() => mgr.CallFunction("boom", "one"));
        Assert.Contains("boom one", first.Message);
        Assert.True(main.isSendError);
        var second = Assert.Throws<LuaException>(() => mgr.CallFunction("boom", "two"));
        Assert.Contains("boom two", second.Message);
        // Two calls failed, yet just one entry is logged: after the first failure isSendError is
        // set, and the second only throws to its caller.
        Assert.Single(Logged, l => l == "发送LOG");
    }

    [Fact]
    public void TheWindowsEditorReportsNothingButTheCallerStillFails()
    {
        Rt.Platform.Code = PlatformCode.WindowsEditor;
        var main = AddMain();
        var mgr = AddLuaManager();
        mgr.State.DoString("function boom() error('no report') end");
        Assert.Contains("no report", Assert.Throws<LuaException>(() => mgr.CallFunction("boom")).Message);
        Assert.False(main.isSendError);
    }

    [Fact]
    public void CallFunctionReleasesItsReferenceAndMissesReturnNothing()
    {
        var mgr = AddLuaManager();
        mgr.State.DoString("Network = { Start = function(a) return 'started', a end }");
        // Counted after the script has defined its functions, so only the calls can change the
        // number. A reference kept per call would raise it by 50.
        int before = Refs(mgr);
        for (int i = 0; i < 50; i++) mgr.CallFunction("Network.Start", i);
        Assert.Equal(before, Refs(mgr));

        // Start gets no argument, so its second result is nil. It still takes a place in the
        // array, as null, instead of shortening it.
        Assert.Equal(new object[] { "started", null }, Util.CallMethod("Network", "Start"));
        Assert.Null(Util.CallMethod("Network", "Stop"));
        Assert.Null(mgr.CallFunction("NoSuchFunction"));
        Assert.Contains("Lua function Network.Stop not exists", Logged);
    }

    [Fact]
    public void CallMethodAndClearMemoryWorkBeforeTheLuaManagerExists()
    {
        // No LuaManager has been added yet, so both this call and ClearMemory have to cope with
        // its absence.
        Assert.Null(Util.CallMethod("Network", "Start"));
        Util.ClearMemory();
        var mgr = AddLuaManager();
        Util.ClearMemory();
        // Measured against the state's own size, which grows with every bound class.
        var before = (double)mgr.State.DoString("return collectgarbage('count')")[0];
        // The script leaves 1000 unreachable tables and the results of 50 bound calls. ClearMemory
        // must collect them, or the count, in kilobytes, rises past the 16 allowed below.
        mgr.State.DoString("for i = 1, 50 do Tinderloft.Util.GetTime() end junk = {} for i = 1, 1000 do junk[i] = {} end junk = nil");
        Util.ClearMemory();
        var after = (double)mgr.State.DoString("return collectgarbage('count')")[0];
        Assert.True(after < before + 16, before + " KB before, " + after + " KB after");
    }

    [Fact]
    public void CoreClassesAreBoundForScripts()
    {
        var mgr = AddLuaManager();
        // Gives the script a way back into the host: it calls mgr:CallFunction while its own
        // DoString is still running, and 2 + 3 returns as the double 5.0.
        mgr.State.SetGlobal("mgr", mgr);
        bool debug = AppConst.DebugMode;
        try
        {
            var r = mgr.State.DoString(@"
                Tinderloft.AppConst.DebugMode = true
                SDKUser.channelName = 'taptap'
                Net = { add = function(a, b) return a + b end }
                local ok, err = pcall(function() Tinderloft.AppConst.AppName = 'x' end)
                return Tinderloft.Util.md5('abc'), Tinderloft.AppConst.AppName, Tinderloft.AppConst.ExtName,
                    mgr:CallFunction('Net.add', 2, 3), err, Tinderloft.LuaManager ~= nil, Manager ~= nil, Base ~= nil, View ~= nil");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[0]);
            // Results 1 to 3 are the two constants and the sum, 4 is the pcall error text, and 5
            // onward are the checks that globals exist.
            Assert.Equal(new object[] { "Tinderloft", ".unity3d", 5.0 }, r.Skip(1).Take(3));
            Assert.Contains("Tinderloft.AppConst.AppName is read-only", (string)r[4]);
            Assert.All(r.Skip(5), v => Assert.Equal(true, v));
            Assert.True(AppConst.DebugMode);
            Assert.Equal("taptap", SDKUser.channelName);
        }
        finally
        {
            AppConst.DebugMode = debug;
            SDKUser.channelName = "IOS";
        }
    }

    [Fact]
    public void ACloseEndsTheHost()
    {
        AppConst.DebugMode = true;
        AppConst.LuaBundleMode = false;
        Write(DataPath + "/Lua", "Main.lua", "function Main() end");
        var mgr = AddLuaManager();
        mgr.InitStart();
        Frame();
        mgr.Close();
        // A frame runs after Close before the looper is looked for, and DoFile must then fail with
        // a LuaException, not a null reference.
        Frame();
        Assert.Null(ManagerObject.GetComponent<LuaLooper>());
        Assert.Null(mgr.State);
        Assert.Throws<LuaException>(() => mgr.DoFile("Main.lua"));
    }

    /// <summary>
    /// Counts live references in the Lua registry. luaL_ref keeps them under integer keys, and a
    /// released slot holds a number linking to the next free one, so number values are skipped. Lua
    /// numbers arrive as boxed doubles, hence the cast to double before int.
    /// </summary>
    static int Refs(LuaManager mgr) => (int)(double)mgr.State.DoString(
        "local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and type(v) ~= 'number' then n = n + 1 end end return n")[0];
}
