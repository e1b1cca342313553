/*
 * Drives LuaManager.InitStart in bundle mode and in file mode and checks which bundles are opened,
 * in what order, and which scripts then run. Most tests swap the static LuaFileLoader.OpenBundle
 * for a fake that records each requested name in "opened", with content written by WriteContent.
 * The last two use PackContent instead, so the builder's real output is loaded. Content must be
 * written before InitStart, which registers the bundles, runs Main and attaches the looper that
 * calls Update each frame.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

public class InitStartTests : LuaHostFixture
{
    /// <summary>
    /// The order counts, since the tests compare this list with the recorded names one by one.
    /// </summary>
    static readonly string[] Names =
    {
        "lua", "lua_math", "lua_system", "lua_system_reflection", "lua_unityengine", "lua_common", "lua_logic",
        "lua_view", "lua_controller", "lua_misc", "lua_3rd_cjson", "lua_3rd_luabitop", "lua_3rd_sproto",
    };

    readonly List<string> opened = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener that was in
    /// place before the fake one.
    /// </summary>
    readonly Func<byte[], string, IScriptBundle> savedOpener = LuaFileLoader.OpenBundle;

    public InitStartTests()
    {
        AppConst.DebugMode = false;
        AppConst.LuaBundleMode = true;
        LuaFileLoader.OpenBundle = FakeBundles.Opener(opened);
    }

    public override void Dispose()
    {
        // The opener is static, so leaving the fake in place would affect later tests.
        LuaFileLoader.OpenBundle = savedOpener;
        base.Dispose();
    }

    /// <summary>
    /// GetLuaPath names one plain bundle, one already registered but in upper case, one with no
    /// file, one that does not open, and one whose letter case differs from its file.
    /// </summary>
    const string MainScript = @"
        local game = require 'logic.game'
        function Main() mainRan = game.name end
        function GetLuaPath() return { 'x64/extra_a.unity3d', 'X64/LUA_MATH.UNITY3D', 'x64/missing.unity3d', 'x64/broken.unity3d', 'x64/Extra_B.unity3d' } end
        function Update() frames = (frames or 0) + 1 end";

    // Every script bundle of both folders, the main file in "lua", a module in "lua_logic".
    void WriteContent(string main = MainScript)
    {
        // The game module returns its folder as its name, so "mainRan" tells which folder the
        // module was loaded from.
        foreach (var folder in new[] { "x64/", "lua/" })
            foreach (var n in Names)
            {
                var assets = new List<(string, string)>();
                if (n == "lua") assets.Add(("Main.lua.bytes", main));
                if (n == "lua_logic") assets.Add(("game.lua.bytes", "return { name = '" + folder + "' }"));
                FakeBundles.Write(DataPath + folder + n + ".unity3d", assets.ToArray());
            }
        FakeBundles.Write(DataPath + "x64/extra_a.unity3d", ("Extra.lua.bytes", "return 'a'"));
        FakeBundles.Write(DataPath + "x64/extra_b.unity3d", ("Extra.lua.bytes", "return 'b'"));
        // The file exists, so the opener is asked for it, but the "BAD" prefix makes it return
        // null.
        System.IO.File.WriteAllText(DataPath + "x64/broken.unity3d", "BAD");
    }

    [Fact]
    public void BundleModeOn64BitRegistersTheThirteenBundlesInOrderThenThoseGetLuaPathNames()
    {
        WriteContent();
        var mgr = AddLuaManager();
        mgr.InitStart();

        // The opener sees 13 + 3 = 16 names. The repeated lua_math and the missing file never
        // reach it.
        var expected = Names.Select(n => "x64/" + n + ".unity3d")
            .Concat(new[] { "x64/extra_a.unity3d", "x64/broken.unity3d", "x64/Extra_B.unity3d" });
        Assert.Equal(expected, opened);
        // Of the 16 requested bundles, the broken one is not kept, which leaves 15.
        Assert.Equal(15, mgr.Loader.bundles.Count);
        // The key is the lower-cased full path, although the opener was given "Extra_B" as the
        // script wrote it.
        Assert.Contains(DataPath + "x64/extra_b.unity3d", mgr.Loader.bundles.Keys);
        Assert.True(mgr.Loader.HasSearchBundle("extra_b"));
        Assert.Equal("x64/", mgr.State.GetValue("mainRan"));
        Assert.Equal(new[] { DataPath + "lua", DataPath + "x64" }, mgr.Loader.SearchPaths);
        Assert.Contains("设置路径 " + DataPath + "lua", Logged);
        Assert.Contains("加载64位包到路径中", Logged);

        // InitStart has attached the looper, so two frames make two calls of the script's Update.
        Frame();
        Frame();
        Assert.Equal(2.0, mgr.State.GetValue("frames"));
    }

    // The parts are removed as written, before the name is lower-cased.
    [Theory]
    [InlineData("LUA/Foo.unity3d", "lua/foo", "foo")]
    [InlineData("lua/Foo.unity3d", "foo", "lua/foo")]
    [InlineData("x64/lua_math.unity3d", "lua_math", "x64/lua_math")]
    [InlineData("X64/LUA_MATH.UNITY3D", "x64/lua_math.unity3d", "lua_math")]
    public void ASearchNameDropsOnlyTheExactFolderAndExtensionTexts(string bundleName, string searchName, string notName)
    {
        // The file gets a lower-case name because the loader lower-cases the path it looks for,
        // whatever case the caller used.
        FakeBundles.Write(DataPath + bundleName.ToLowerInvariant(), ("Foo.lua.bytes", "return 1"));
        var loader = new LuaLoader();
        loader.AddBundle(bundleName);
        // "lua/Foo.unity3d" loses both parts and becomes "foo". "X64/LUA_MATH.UNITY3D" matches
        // neither text, so it keeps both and is only lower-cased.
        Assert.True(loader.HasSearchBundle(searchName));
        Assert.False(loader.HasSearchBundle(notName));
    }

    [Fact]
    public void ThirtyTwoBitBuildsReadOnlyTheLuaFolder()
    {
        // A pointer size of 4 makes the manager take the 32-bit path, and it must be set before
        // InitStart.
        Rt.Platform.PointerSize = 4;
        // The first name in GetLuaPath now repeats a bundle already registered from the lua
        // folder.
        WriteContent(MainScript.Replace("x64/extra_a", "lua/lua_math"));
        var mgr = AddLuaManager();
        mgr.InitStart();
        // Only the first 13 names are compared, because GetLuaPath's list adds more requests after
        // them.
        Assert.Equal(Names.Select(n => "lua/" + n + ".unity3d"), opened.Take(13));
        Assert.All(opened, n => Assert.DoesNotContain("x64/lua", n));
        Assert.Equal("lua/", mgr.State.GetValue("mainRan"));
        Assert.DoesNotContain("加载64位包到路径中", Logged);
    }

    /// <summary>
    /// The rows cover a missing Main, a missing GetLuaPath, a GetLuaPath that returns a string
    /// instead of a table, and a Main that raises an error.
    /// </summary>
    [Theory]
    [InlineData("function GetLuaPath() return {} end", "Lua function Main not exists")]
    [InlineData("function Main() end", "Lua function GetLuaPath not exists")]
    [InlineData("function Main() end function GetLuaPath() return 'x64/extra_a.unity3d' end", "GetLuaPath returned no table")]
    [InlineData("function Main() error('main failed') end function GetLuaPath() return {} end", "main failed")]
    public void AMissingOrFailingEntryPointEndsInitStartBeforeTheLoop(string main, string message)
    {
        WriteContent(main);
        var mgr = AddLuaManager();
        var ex = Assert.Throws<LuaException>(() => mgr.InitStart());
        Assert.Contains(message, ex.Message);
        // With no looper attached, a failed start leaves nothing to call the script's Update on
        // later frames.
        Assert.Null(ManagerObject.GetComponent<LuaLooper>());
        // The fixed bundles are registered before the entry points matter, so each row opens all
        // 13 and no more.
        Assert.Equal(13, opened.Count);
    }

    [Fact]
    public void BundleModeOffRegistersNoBundleAndNeverCallsGetLuaPath()
    {
        AppConst.LuaBundleMode = false;
        Write(DataPath + "lua", "Main.lua", "function Main() mainRan = true end function GetLuaPath() called = true return {} end");
        var mgr = AddLuaManager();
        mgr.InitStart();
        Assert.Empty(opened);
        Assert.Equal(true, mgr.State.GetValue("mainRan"));
        // GetLuaPath would set "called", so nil proves it did not run.
        Assert.Null(mgr.State.GetValue("called"));
    }

    // Content made by the builder: content/lua/ packed into the script bundles of both folders.
    void PackContent(string main, bool looseCopies = false)
    {
        var content = System.IO.Path.Combine(Folder, "content");
        Write(content, "lua/Main.lua", main);
        Write(content, "lua/logic/Game.lua", "return { name = 'game' }");
        Write(content, "lua/misc/extra.lua", "return 'extra'");
        // Loose copies are plain Lua files beside the bundles, which file mode needs and bundle
        // mode can do without.
        ContentPacker.Pack(content, DataPath, new ContentPackOptions { CopyLuaSources = looseCopies });
    }

    [Fact]
    public void BundleModeRunsContentMadeByTheBuilder()
    {
        // The builder's bundles are not in the fake's text format, so the real opener has to be
        // back before InitStart.
        LuaFileLoader.OpenBundle = savedOpener;
        PackContent(@"
            local g = require 'logic.Game'
            function Main() mainRan = g.name end
            function GetLuaPath() return { 'x64/lua_misc.unity3d', 'x64/lua_logic.unity3d' } end
            function Update() frames = (frames or 0) + 1 end");
        // Overwritten after packing, so the file is found but cannot be opened as a bundle.
        System.IO.File.WriteAllBytes(DataPath + "x64/lua_math.unity3d", new byte[] { 1, 2, 3 });
        var mgr = AddLuaManager();
        mgr.InitStart();
        Assert.Equal("game", mgr.State.GetValue("mainRan"));
        // Both names from GetLuaPath are already among the fixed bundles, so they add no second
        // entry. The fixed names for which there was no content are absent.
        Assert.Equal(new[] { DataPath + "x64/lua.unity3d", DataPath + "x64/lua_logic.unity3d", DataPath + "x64/lua_misc.unity3d" }, mgr.Loader.bundles.Keys);
        // The malformed bundle is skipped; the engine's bundle layer names it in its error line.
        Assert.Equal(1, CountLogs("AssetBundle 'x64/lua_math.unity3d'", LogLevel.Error));
        // Requiring a module that Main did not load shows that the lua_misc bundle can be
        // searched, not just listed.
        Assert.Equal("extra", mgr.State.DoString("return require 'misc.extra'")[0]);
        Frame();
        Assert.Equal(1.0, mgr.State.GetValue("frames"));
    }

    [Fact]
    public void FileModeRunsTheBuildersLooseCopies()
    {
        AppConst.DebugMode = true;
        AppConst.LuaBundleMode = false;
        // This script has no GetLuaPath, and InitStart still succeeds because file mode does not
        // call it.
        PackContent("local g = require 'logic.Game' function Main() mainRan = g.name end", looseCopies: true);
        var mgr = AddLuaManager();
        mgr.InitStart();
        Assert.Equal("game", mgr.State.GetValue("mainRan"));
        Assert.Empty(mgr.Loader.bundles);
    }
}
