/*
 * Checks a LuaManager from the inside: the native modules its state offers, the start from loose
 * script files, and the order of its search paths. The fixture starts on the Linux platform, and a
 * test sets the AppConst switches or the platform before the call that reads them. InitStart runs
 * the whole start, while InitLuaPath alone is enough to fill the search paths.
 */
using System.IO;
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

public class LuaManagerTests : LuaHostFixture
{
    [Fact]
    public void StateOpensEveryNativeModuleWithoutAMissingOne()
    {
        var mgr = AddLuaManager();
        // One chunk uses each module a little and returns the results in a fixed order, which the
        // indexes below follow.
        var r = mgr.State.DoString(@"
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            local t = cjson.decode('{""a"":[1,2,3]}')
            local enc = cjson.encode({ x = 5 })
            local bad = safe.decode('{oops')
            local lpeg = require 'lpeg'
            local digits = lpeg.C(lpeg.R('09')^1)
            local bit = require 'bit'
            local socket = require 'socket.core'
            local mime = require 'mime.core'
            local sproto = require 'sproto.core'
            local sqlite = require 'lsqlite3'
            return t.a[3], enc, bad == nil, digits:match('123abc'), bit.band(0xF0, 0x3C), type(socket.gettime), type(mime.b64),
                type(sproto.newproto), sqlite == sqlite3 and sqlite == package.loaded.sqlite3, type(package.preload['sproto.core'])");
        Assert.Equal(3.0, r[0]);
        Assert.Equal("{\"x\":5}", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal("123", r[3]);
        // 0xF0 and 0x3C share the bits 0x30, which is 48.
        Assert.Equal(48.0, r[4]);
        Assert.Equal("function", r[5]);
        Assert.Equal("function", r[6]);
        Assert.Equal("function", r[7]);
        // The module required as lsqlite3, the global sqlite3 and the loaded entry "sqlite3" must
        // be one and the same table.
        Assert.Equal(true, r[8]);
        Assert.Equal("function", r[9]);
        Assert.DoesNotContain(Logged, l => l.Contains("native module not installed"));
        // An empty stack shows that running the chunk left no values behind.
        Assert.Equal(0, mgr.State.Top);
    }

    [Fact]
    public void InitStartInFileModeRunsMainAndTheLoopStepsScriptsEachFrame()
    {
        AppConst.DebugMode = true;
        AppConst.LuaBundleMode = false;
        var scripts = DataPath + "/Lua";
        // Main.lua requires 'logic.counter' as it loads, so the dotted name must already resolve
        // to logic/counter.lua below a search path.
        Write(scripts, "Main.lua", @"
            local counter = require 'logic.counter'
            function Main() started = true end
            function GetLuaPath() calledGetLuaPath = true return {} end
            function Update(dt) counter.frames = counter.frames + 1 end
            function LateUpdate() late = (late or 0) + 1 end
            function FixedUpdate(step) fixed = (fixed or 0) + 1 end");
        Write(scripts, "logic/counter.lua", "return { frames = 0 }");
        var mgr = AddLuaManager();
        mgr.InitStart();
        Assert.Equal(true, mgr.State.GetValue("started"));
        // GetLuaPath only serves bundle mode, so nothing has set this flag.
        Assert.Null(mgr.State.GetValue("calledGetLuaPath"));
        Assert.Contains(AppConst.FrameworkRoot + "/Lua", mgr.Loader.SearchPaths);
        // The framework root's two folders come first, which puts the data folder's scripts at
        // index 2.
        Assert.Equal(DataPath + "/Lua", mgr.Loader.SearchPaths[2]);
        Assert.Empty(mgr.Loader.bundles);

        // Three frames of 0.05 seconds make 0.15 seconds. Update and LateUpdate run once a frame,
        // while FixedUpdate follows elapsed time and runs at least six times.
        for (int i = 0; i < 3; i++) Frame(0.05);
        var frames = mgr.State.DoString("return package.loaded['logic.counter'].frames, late, fixed");
        Assert.Equal(3.0, frames[0]);
        Assert.Equal(3.0, frames[1]);
        Assert.True((double)frames[2] >= 6);
        Assert.NotNull(ManagerObject.GetComponent<LuaLooper>());
    }

    /// <summary>
    /// The Windows editor still searches the framework root; only the Windows player row leaves it
    /// out.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.LinuxPlayer, true)]
    [InlineData(PlatformCode.WindowsEditor, true)]
    [InlineData(PlatformCode.WindowsPlayer, false)]
    public void DebugModeSearchesTheFrameworkRootUnlessOnAWindowsDesktopBuild(int platform, bool withRoot)
    {
        Rt.Platform.Code = platform;
        AppConst.DebugMode = true;
        var mgr = AddLuaManager();
        mgr.InitLuaPath();
        var data = new[] { DataPath + "/Lua", DataPath + "/" + LuaManager.BridgeScriptFolder };
        var root = new[] { AppConst.FrameworkRoot + "/Lua", AppConst.FrameworkRoot + "/" + LuaManager.BridgeScriptFolder };
        // The whole sequence is compared, so the framework folders must come before the data
        // folders, and in each pair the Lua folder before the bridge folder.
        Assert.Equal(withRoot ? root.Concat(data) : data, mgr.Loader.SearchPaths);
    }
}
