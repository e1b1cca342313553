/*
 * Checks how LuaFileLoader turns module names into script text, from folders on disk and from
 * bundles in memory. File tests write scripts below a temporary folder of their own and add search
 * paths; the bundle test sets beZip and adds MemoryBundle objects instead. The loader is not
 * handed to the LuaState, yet the tests expect require and DoFile on s to go through it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Tinderloft.Scripting.Tests;

/// An in-memory script bundle.
public sealed class MemoryBundle : IScriptBundle
{
    readonly Dictionary<string, byte[]> assets = new();
    public MemoryBundle(string name) { Name = name; }
    public string Name { get; }
    /// <summary>
    /// Returns the bundle itself so that calls can be chained; a repeated asset name replaces the
    /// earlier text.
    /// </summary>
    public MemoryBundle With(string asset, string text) { assets[asset] = Encoding.UTF8.GetBytes(text); return this; }
    public bool Contains(string assetName) => assets.ContainsKey(assetName);
    /// <summary>
    /// An unknown asset gives null. The dictionary compares names exactly, so Panel and panel are
    /// different assets.
    /// </summary>
    public byte[] LoadBytes(string assetName) => assets.TryGetValue(assetName, out var b) ? b : null;
    public void Dispose() { }
}

public class LoaderTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-loader-" + Guid.NewGuid().ToString("N"));
    readonly LuaState s;
    readonly LuaFileLoader loader;

    public LoaderTests()
    {
        Engine.Log.ToConsole = false;
        loader = new LuaFileLoader();
        s = new LuaState();
    }

    void Write(string rel, string text)
    {
        var p = Path.Combine(folder, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// The folders are lowercased and joined with underscores behind lua, while the file name keeps
    /// its case. The .lua ending is optional, and .lua.bytes is the ending of the asset.
    /// Logic/CJson/Util.lua therefore becomes Util.lua.bytes in lua_logic_cjson.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("logic/view/FooBar", "lua_logic_view", "FooBar.lua.bytes")]
    [InlineData("Logic/CJson/Util.lua", "lua_logic_cjson", "Util.lua.bytes")]
    [InlineData("3rd/cjson/json", "lua_3rd_cjson", "json.lua.bytes")]
    public void BundleModeReadsAModuleFromTheBundleOfItsFolders(string module, string bundle, string asset)
    {
        Assert.Equal((bundle, asset), LuaFileLoader.BundleAsset(module));
    }

    [Theory]
    [InlineData("relative/path")]
    [InlineData("")]
    public void ARelativeSearchPathIsRefused(string path)
    {
        var ex = Assert.Throws<LuaException>(() => loader.AddSearchPath(path));
        Assert.Equal(path + " is not a full path", ex.Message);
    }

    [Fact]
    public void FileModeTriesTheSearchPathsInOrderForRequireAndDoFile()
    {
        Write("first/a.lua", "return 'first'");
        Write("second/a.lua", "return 'second'");
        Write("second/pkg/b.lua", "return 'b in ' .. ...");
        Write("second/Main.lua", "ran = (ran or 0) + 1");
        loader.AddSearchPath(Path.Combine(folder, "first"));
        loader.AddSearchPath(Path.Combine(folder, "second"));
        // Adding a path again must not add an entry, so the count below is 2 and first still comes
        // before second.
        loader.AddSearchPath(Path.Combine(folder, "first"));
        Assert.Equal(2, loader.SearchPaths.Count);
        // Both folders hold a.lua and the earlier path wins. The dot in pkg.b becomes a folder,
        // and the module receives its name as written through the three dots.
        var r = s.DoString("return require 'a', require 'pkg.b'");
        Assert.Equal(new object[] { "first", "b in pkg.b" }, r);
        s.DoFile("Main.lua");
        Assert.Equal(1.0, s.GetValue("ran"));
        var ex = Assert.Throws<LuaException>(() => s.DoString("require 'nothing.here'"));
        Assert.Contains("module 'nothing.here' not found", ex.Message);
        Assert.Contains("cannot open Missing.lua", Assert.Throws<LuaException>(() => s.DoFile("Missing.lua")).Message);
    }

    [Fact]
    public void BundleModeRequiresFromSearchBundles()
    {
        loader.beZip = true;
        loader.AddSearchBundle("lua", new MemoryBundle("lua").With("Main.lua.bytes", "main = require 'logic.view.Panel'"));
        // Bundle names match without regard to case: the module logic.view.Panel is looked up in
        // lua_logic_view and must find this one.
        loader.AddSearchBundle("LUA_logic_view", new MemoryBundle("v").With("Panel.lua.bytes", "return 'panel'"));
        s.DoFile("Main.lua");
        Assert.Equal("panel", s.GetValue("main"));
        // The asset name does depend on case, so the same module with a small p is not found.
        Assert.Contains("module 'logic.view.panel' not found", Assert.Throws<LuaException>(() => s.DoString("require 'logic.view.panel'")).Message);
    }

    [Fact]
    public void ASyntaxErrorFailsTheRunWithTheScriptsText()
    {
        Write("bad.lua", "this is not lua");
        loader.AddSearchPath(folder);
        var ex = Assert.Throws<LuaException>(() => s.DoFile("bad.lua"));
        Assert.Contains("bad.lua:1:", ex.Message);
    }

    public void Dispose()
    {
        s.Dispose();
        // The bundle and path tests write no files, so the folder may not exist. The
        // DirectoryNotFoundException thrown then is an IOException and is ignored.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
