using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// The content bundle cache: bundles from the data folder, each loaded with its manifest
/// dependencies first, kept by key until unloaded by name (no reference counts), and the asset
/// getters over them. Main thread only.
public partial class ResourceManager : Manager
{
    public const string ManifestAssetName = "AssetBundleManifest";

    public List<string> m_Variants = new();
    public ContentManifest manifest;
    public ContentBundle assetbundle;
    /// Bundle key to bundle; an entry is null when its file did not open as a bundle.
    public Dictionary<string, ContentBundle> bundles;

    // Keys whose dependencies are being loaded, to cut cycles in the manifest.
    readonly HashSet<string> loading = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        bundles = new Dictionary<string, ContentBundle>();
    }

    protected override void OnDestroy()
    {
        manifest = null;
        Log.Info("~ResourceManager was destroy!");
    }

    static string KeyOf(string name) => BundleNames.WithExtension(name ?? "", AppConst.ExtName);

    /// The file of a key below the data folder; a key that would leave it is logged and read as a
    /// file that does not exist.
    static string PathOf(string key, out bool refused)
    {
        refused = BundleNames.Resolve(Util.DataPath, key) == null;
        if (refused) Log.Error("Refused the bundle name \"" + key + "\": it leaves the data folder.");
        return Util.DataPath + key;
    }

    // These errors name the bundle only: the data folder's place on disk is none of the script's business.
    static FileNotFoundException Missing(string key) => new("Could not find the bundle '" + key + "'.", key);

    static FileNotFoundException Refused(string key) => new("Refused the bundle name \"" + key + "\": it leaves the data folder.", key);

    static byte[] ReadBundleFile(string path, string key)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw Missing(key); }
    }

    // A bundle that a script has unloaded itself is dropped here, so the next load opens it again.
    bool TryCached(string key, out ContentBundle bundle)
    {
        if (!bundles.TryGetValue(key, out bundle)) return false;
        if (bundle == null || !bundle.IsDisposed) return true;
        bundles.Remove(key);
        bundle = null;
        return false;
    }

    /// Loads the manifest bundle from the data folder; nothing happens when its file is missing.
    public void Initialize()
    {
        var path = Util.DataPath + AppConst.AssetDir;
        if (!File.Exists(path)) return;
        // Reloading (after a content update) replaces the manifest bundle kept so far.
        assetbundle?.Unload(false);
        assetbundle = ContentBundle.OpenFromMemory(File.ReadAllBytes(path), AppConst.AssetDir);
        manifest = assetbundle?.LoadAsset<ContentManifest>(ManifestAssetName);
    }

    /// A bundle with its dependencies; the name keeps its case. A missing file raises.
    public ContentBundle LoadAssetBundle(string abname)
    {
        var key = KeyOf(abname);
        if (TryCached(key, out var cached)) return cached;
        if (loading.Contains(key))
        {
            Log.Warning("The bundle " + key + " depends on itself through the manifest; skipped while it is being loaded.");
            return null;
        }
        var path = PathOf(key, out bool refused);
        Log.Warning("LoadFile::>> " + path);
        if (refused) throw Refused(key);
        loading.Add(key);
        try
        {
            LoadDependencies(key);
            var bytes = ReadBundleFile(path, key);
            var bundle = ContentBundle.OpenFromMemory(bytes, key);
            bundles[key] = bundle;
            return bundle;
        }
        finally
        {
            loading.Remove(key);
        }
    }

    public void LoadAssetBundle(string abname, LuaFunction func)
    {
        try
        {
            var bundle = LoadAssetBundle(abname);
            func?.Call(bundle);
        }
        finally { func?.Dispose(); }
    }

    /// Loads every dependency the manifest lists for the key, in its order.
    public void LoadDependencies(string key)
    {
        if (manifest == null)
        {
            Log.Error("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        var deps = manifest.GetAllDependencies(key);
        for (int i = 0; i < deps.Length; i++) deps[i] = RemapVariantName(deps[i]);
        foreach (var d in deps) LoadAssetBundle(d);
    }

    /// The preferred variant of a bundle that comes in variants (by m_Variants order).
    public string RemapVariantName(string abname)
    {
        var withVariant = manifest.GetAllAssetBundlesWithVariant();
        if (Array.IndexOf(withVariant, abname) < 0) return abname;
        int dot = abname.IndexOf('.');
        var baseName = dot < 0 ? abname : abname.Substring(0, dot);
        int best = int.MaxValue, bestIndex = -1;
        for (int i = 0; i < withVariant.Length; i++)
        {
            var parts = withVariant[i].Split('.');
            if (parts[0] != baseName || parts.Length < 2) continue;
            int found = m_Variants.IndexOf(parts[1]);
            if (found != -1 && found < best)
            {
                best = found;
                bestIndex = i;
            }
        }
        return bestIndex == -1 ? abname : withVariant[bestIndex];
    }

    /// The bundle of a lower-cased name; raises when its file did not open as a bundle.
    ContentBundle Open(string abname)
    {
        var lower = (abname ?? "").ToLowerInvariant();
        var bundle = LoadAssetBundle(lower);
        if (bundle == null) throw new InvalidOperationException("The bundle " + KeyOf(lower) + " is not loaded.");
        return bundle;
    }

    /// An asset of kind T (object: any kind) from a bundle; the bundle name is lower-cased.
    public T LoadAsset<T>(string abname, string assetname) where T : class => Open(abname).LoadAsset<T>(assetname);

    public Texture2D LoadTexture(string abname, string assetname) => LoadAsset<Texture2D>(abname, assetname);

    public void LoadTexture(string abname, string assetname, LuaFunction func) => Hand(func, () => LoadAsset<object>(abname, assetname));

    public void LoadPrefab(string abname, string assetName, LuaFunction func) => Hand(func, () => LoadAsset<object>(abname, assetName));

    public Sprite LoadSpriteImage(string abname, string assetname) => LoadAsset<Sprite>(abname, assetname);

    /// The last of the asset and its sub-assets named spriteName, when it is a sprite.
    public Sprite LoadSprite(string abname, string assetname, string spriteName)
    {
        var all = Open(abname).LoadAssetWithSubAssets(assetname);
        for (int i = all.Length - 1; i >= 0; i--)
        {
            if (all[i] is EngineObject o && o.Name == spriteName)
                return o is Sprite s && s ? s : null;
        }
        return null;
    }

    /// Hands the asset and all its sub-assets to func, which is required.
    public void LoadSprite(string abname, string assetname, string spriteName, LuaFunction func)
    {
        try
        {
            var all = Open(abname).LoadAssetWithSubAssets(assetname);
            if (func == null) throw new ArgumentNullException(nameof(func), "LoadSprite needs a function for the sprites.");
            func.Call(new object[] { all });
        }
        finally { func?.Dispose(); }
    }

    static void Hand(LuaFunction func, Func<object> load)
    {
        try
        {
            var asset = load();
            func?.Call(asset);
        }
        finally { func?.Dispose(); }
    }

    /// Unloads a bundle by name (case kept); the assets taken from it and its dependencies stay.
    public void UnLoadAssetBundle(string abname)
    {
        var key = KeyOf(abname);
        if (!bundles.TryGetValue(key, out var bundle)) return;
        bundle?.Unload(false);
        bundles.Remove(key);
    }

    /// Starts the per-frame load of a lower-cased bundle name on this component.
    public void LoadAssetBundleAsyncForLua(string abname, string subAssetName, LuaFunction func) =>
        StartTask(LoadAssetBundleAsync((abname ?? "").ToLowerInvariant(), subAssetName, func));

    /// The per-frame load: the bundle straight from its file (no dependencies), then the named asset
    /// with its sub-assets, or every asset when no name is given; func(bundle, assets) at the end.
    public IEnumerator LoadAssetBundleAsync(string abname, string subAssetName, LuaFunction func)
    {
        try
        {
            var key = abname + AppConst.ExtName;
            if (!TryCached(key, out var bundle))
            {
                var path = PathOf(key, out bool refused);
                if (refused) yield break;
                var open = ContentBundle.OpenAsync(path);
                yield return open;
                if (TryCached(key, out var first))
                {
                    // a synchronous load of the key finished first
                    open.Bundle?.Dispose();
                    bundle = first;
                }
                else
                {
                    bundle = open.Bundle;
                    bundles[key] = bundle;
                }
            }
            Log.Info(key);
            if (bundle == null)
            {
                Log.Error("The bundle " + key + " is not loaded; its assets cannot be read.");
                yield break;
            }
            object[] assets;
            if (string.IsNullOrEmpty(subAssetName))
            {
                Log.Info(bundle);
                assets = bundle.LoadAllAssets();
                yield return null;
            }
            else
            {
                var request = bundle.LoadAssetWithSubAssetsAsync(subAssetName);
                yield return request;
                assets = request.AllAssets;
            }
            func?.Call(bundle, assets);
        }
        finally { func?.Dispose(); }
    }
}
