using System;
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// The host's script loader: registers the script bundles of the data folder with the bridge.
public class LuaLoader : LuaFileLoader
{
    /// Every script bundle loaded so far, by the full path of its file.
    public Dictionary<string, IScriptBundle> bundles = new();

    public LuaLoader()
    {
        beZip = AppConst.LuaBundleMode;
    }

    /// Registers one script bundle of the data folder; a missing, already registered or unreadable
    /// bundle is skipped.
    public void AddBundle(string bundleName)
    {
        bundles ??= new Dictionary<string, IScriptBundle>();
        if (string.IsNullOrEmpty(bundleName)) return;
        var url = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(url) || bundles.ContainsKey(url)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(url); }
        catch (Exception e)
        {
            Log.Warning("AddBundle " + url + ": " + e.Message);
            return;
        }
        var bundle = OpenBundle(bytes, bundleName);
        if (bundle == null) return;
        bundles.Add(url, bundle);
        var name = bundleName.Replace("lua/", "").Replace(".unity3d", "").Replace("x64/", "").ToLowerInvariant();
        AddSearchBundle(name, bundle);
    }
}
