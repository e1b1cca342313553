using System;
using System.Collections.Generic;
using System.IO;

namespace Tinderloft.Scripting;

/// The bridge's script file loader. Bundle mode (beZip) reads scripts from search bundles: module
/// "a/b/Foo" is the asset "Foo.lua.bytes" of the bundle "lua_a_b" ("lua" without folders). File mode
/// tries the absolute search paths in the order added. The newest loader is the current one.
public class LuaFileLoader
{
    public static LuaFileLoader Instance { get; private set; }

    /// Opens bundle bytes as a script bundle; tests may put a stand-in here.
    public static Func<byte[], string, IScriptBundle> OpenBundle = ScriptBundles.OpenFromMemory;

    public bool beZip;
    readonly List<string> searchPaths = new();
    readonly Dictionary<string, IScriptBundle> searchBundles = new(StringComparer.Ordinal);
    internal LuaState State;

    public LuaFileLoader()
    {
        Instance = this;
    }

    public IReadOnlyList<string> SearchPaths => searchPaths;
    public IReadOnlyCollection<string> SearchBundleNames => searchBundles.Keys;

    /// Adds an absolute folder to search; a path already present changes nothing.
    public void AddSearchPath(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathRooted(path)) throw new LuaException(path + " is not a full path");
        path = path.Replace('\\', '/');
        if (!searchPaths.Contains(path)) searchPaths.Add(path);
    }

    public bool RemoveSearchPath(string path) => searchPaths.Remove(path?.Replace('\\', '/'));

    /// Registers a bundle under its search name ("lua", "lua_logic_view", ...).
    public void AddSearchBundle(string name, IScriptBundle bundle)
    {
        if (bundle == null) return;
        searchBundles[name.ToLowerInvariant()] = bundle;
    }

    public bool HasSearchBundle(string name) => searchBundles.ContainsKey(name.ToLowerInvariant());

    /// The bytes of a script by file name ("Main.lua", "logic/view/Foo"), or null when not found.
    public virtual byte[] ReadFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        fileName = fileName.Replace('\\', '/');
        if (beZip) return ReadFromBundles(fileName);
        var path = FindFile(fileName);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// File mode: the first search path that holds the file, or null.
    public string FindFile(string fileName)
    {
        fileName = fileName.Replace('\\', '/');
        if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName += ".lua";
        if (Path.IsPathRooted(fileName)) return File.Exists(fileName) ? fileName : null;
        foreach (var p in searchPaths)
        {
            var full = p.EndsWith("/", StringComparison.Ordinal) ? p + fileName : p + "/" + fileName;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// Bundle mode: the search bundle and asset name of a module path.
    public static (string bundle, string asset) BundleAsset(string fileName)
    {
        fileName = fileName.Replace('\\', '/').TrimStart('/');
        int slash = fileName.LastIndexOf('/');
        string bundle = "lua";
        string file = fileName;
        if (slash >= 0)
        {
            bundle += "_" + fileName.Substring(0, slash).Replace('/', '_').ToLowerInvariant();
            file = fileName.Substring(slash + 1);
        }
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        return (bundle, file + ".bytes");
    }

    byte[] ReadFromBundles(string fileName)
    {
        var (bundle, asset) = BundleAsset(fileName);
        if (!searchBundles.TryGetValue(bundle, out var b)) return null;
        return b.LoadBytes(asset);
    }

    /// The chunk name for error messages: the full path in file mode, the module path otherwise.
    public virtual string ChunkName(string fileName)
    {
        if (!beZip) return FindFile(fileName) ?? fileName;
        return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
    }
}
