using System;
using System.Collections;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft;

/// The loaders of the update screen's bundle, which must work before the content is up to date:
/// copied from the installed package when missing, or read straight from it. No dependencies.
public partial class ResourceManager
{
    public const string UpdateUiBundle = "update_ui_asset";
    /// The persistent key that holds "start" while a normal load of the update screen's bundle runs.
    public const string LoadUpdateUIKey = "LoadUpdateUI";

    /// In bundle mode the update screen's bundle is first copied into the data folder (when
    /// missing) and the callback runs at the end of a later frame; otherwise it runs at once.
    public void LoadUIAssetBundle(string abname, Action<ContentBundle> callback)
    {
        if (AppConst.LuaBundleMode && abname == UpdateUiBundle)
        {
            // a copy that fails ends the task uncalled: a callback made from a script function goes with it
            StartTask(new Scripting.CallbackTask(OnExtractUpdateUIResource(callback), callback));
            return;
        }
        callback?.Invoke(LoadUIAssetBundle(abname));
    }

    /// A bundle from the data folder without dependencies; the file is read even when cached.
    public ContentBundle LoadUIAssetBundle(string abname)
    {
        var key = KeyOf(abname);
        var path = PathOf(key, out bool refused);
        Log.Info(path + "加载UIBundle");
        if (refused || !File.Exists(path)) Log.Info("文件不存在");
        if (refused) throw Refused(key);
        var bytes = ReadBundleFile(path, key);
        bundles ??= new();
        if (TryCached(key, out var cached)) return cached;
        var bundle = ContentBundle.OpenFromMemory(bytes, key);
        bundles[key] = bundle;
        return bundle;
    }

    /// The copy task: brings "update_ui_asset.unity3d" from the installed package into the data
    /// folder when it is missing there, then loads it. Only a bundle that arrived whole and opens
    /// is stored, through a temporary name, so a broken copy is never taken for the real one.
    /// failed runs, in place of the callback, when the copy or the read fails.
    public IEnumerator OnExtractUpdateUIResource(Action<ContentBundle> callback, Action failed = null)
    {
        var dataPath = Util.DataPath;
        var appPath = Util.AppContentPath();
        if (!Directory.Exists(dataPath)) Directory.CreateDirectory(dataPath);
        Log.Info(dataPath + "  " + appPath);
        var file = UpdateUiBundle + AppConst.ExtName;
        var infile = appPath + file;
        var outfile = dataPath + file;
        if (!File.Exists(outfile))
        {
            Log.Info("文件拷贝" + (File.Exists(infile) ? "True" : "False"));
            int code = Runtime.Current.Platform.Code;
            byte[] data = null;
            if (code == PlatformCode.Android || code == PlatformCode.WindowsEditor)
            {
                Log.Info("开始拷贝");
                var www = WebRequest.Get(infile);
                yield return www;
                if (www.Error != null || www.Bytes == null || www.Bytes.Length == 0)
                {
                    Log.Error("Copying " + infile + " failed: " + (www.Error ?? "no data") + "; the update screen is not loaded.");
                    failed?.Invoke();
                    yield break;
                }
                data = www.Bytes;
            }
            else
            {
                try { data = File.ReadAllBytes(infile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Copying " + infile + " failed: " + e.Message + "; the update screen is not loaded.");
                    failed?.Invoke();
                    yield break;
                }
            }
            if (!StoreBundleFile(data, outfile))
            {
                failed?.Invoke();
                yield break;
            }
            if (code == PlatformCode.Android || code == PlatformCode.WindowsEditor) Log.Info("结束拷贝");
        }
        yield return WaitForEndOfFrame.Instance;
        ContentBundle bundle;
        try { bundle = LoadUIAssetBundle(UpdateUiBundle); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Reading " + outfile + " failed: " + e.Message + "; the update screen is not loaded.");
            failed?.Invoke();
            yield break;
        }
        callback?.Invoke(bundle);
    }

    static bool StoreBundleFile(byte[] data, string outfile)
    {
        using (var check = ContentBundle.OpenFromMemory(data, Path.GetFileName(outfile)))
        {
            if (check == null)
            {
                Log.Error("The copied " + Path.GetFileName(outfile) + " is not a bundle; it is not stored.");
                return false;
            }
        }
        var tmp = outfile + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, outfile, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Writing " + outfile + " failed: " + e.Message);
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// The package-loading task: a bundle straight from the installed package, nothing copied.
    public IEnumerator LoadAssetBundleInApp(string abname, Action<ContentBundle> callback)
    {
        var key = KeyOf(abname);
        if (!BundleNames.IsSafeRelativePath(key))
        {
            Log.Error("Refused the bundle name \"" + key + "\": it leaves the content folder.");
            yield break;
        }
        var url = Util.AppContentPath() + key;
        var www = WebRequest.Get(url);
        yield return www;
        var bytes = www.Bytes;
        Log.Info("结束拷贝");
        Log.Info(url + "加载UIBundle");
        if (!File.Exists(url)) Log.Info("文件不存在");
        bundles ??= new();
        if (TryCached(key, out var cached))
        {
            callback?.Invoke(cached);
            yield break;
        }
        var bundle = ContentBundle.OpenFromMemory(bytes, key);
        bundles[key] = bundle;
        callback?.Invoke(bundle);
    }

    /// Adds every user-interface package of a bundle to the toolkit; the packages that were added.
    public static Ui.UIPackage[] AddUIPackages(ContentBundle bundle)
    {
        if (bundle == null) return Array.Empty<Ui.UIPackage>();
        var list = new System.Collections.Generic.List<Ui.UIPackage>();
        foreach (var asset in bundle.LoadAllAssets<UiPackageAsset>())
        {
            var p = Ui.UIPackage.AddPackage(asset.Bytes, asset.Name);
            if (p != null) list.Add(p);
        }
        return list.ToArray();
    }

    /// The start-up command's load of the update screen's bundle in bundle mode, with the
    /// "LoadUpdateUI" marker: after a launch that did not get as far as adding the package, the
    /// bundle is read straight from the installed package. addPackage adds the toolkit package
    /// from the bundle and says whether it was added; goOn, the rest of the start-up, runs only
    /// then. A data-folder copy that does not give the package is replaced by the installed one in
    /// the same launch; when no copy gives it, damaged runs with the files that were tried.
    public void LoadUpdateScreenBundle(Func<ContentBundle, bool> addPackage, Action goOn, Action<string[]> damaged)
    {
        var settings = Runtime.Current.Settings;
        var file = UpdateUiBundle + AppConst.ExtName;
        Log.Info("加载updateUiBundle");
        if (settings.GetString(LoadUpdateUIKey) == "start")
        {
            settings.DeleteKey(LoadUpdateUIKey);
            StartTask(LoadAssetBundleInApp(UpdateUiBundle, b =>
            {
                if (Added(addPackage, b)) goOn?.Invoke();
                else Damaged(damaged, Util.AppContentPath() + file);
            }));
            return;
        }
        settings.SetString(LoadUpdateUIKey, "start");
        void Recovered()
        {
            settings.DeleteKey(LoadUpdateUIKey);
            goOn?.Invoke();
        }
        void Recover() => StartTask(RecoverUpdateScreenBundle(addPackage, Recovered, damaged));
        StartTask(OnExtractUpdateUIResource(b =>
        {
            if (Added(addPackage, b)) Recovered();
            else Recover();
        }, Recover));
    }

    static bool Added(Func<ContentBundle, bool> addPackage, ContentBundle bundle)
    {
        if (bundle == null) return false;
        try { return addPackage(bundle); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "Adding the update screen's package from " + bundle.Name + " failed");
            return false;
        }
    }

    static void Damaged(Action<string[]> damaged, params string[] files)
    {
        Log.Error("The game's files are damaged: " + string.Join(" and ", files) + " do not give the update screen's package; the game must be reinstalled.");
        damaged?.Invoke(files);
    }

    /// The data folder's copy could not be made or read, or gave no package: the installed copy is
    /// read in its place and, once its package is added, stored over the damaged one.
    IEnumerator RecoverUpdateScreenBundle(Func<ContentBundle, bool> addPackage, Action goOn, Action<string[]> damaged)
    {
        var key = KeyOf(UpdateUiBundle);
        var infile = Util.AppContentPath() + key;
        var outfile = Util.DataPath + key;
        Log.Warning("The update screen's bundle " + outfile + " is damaged or missing; it is read from the installed package " + infile + ".");
        // A failed read leaves no bundle in the cache, so the next load reads the file again.
        if (bundles != null) UnLoadAssetBundle(UpdateUiBundle);
        var www = WebRequest.Get(infile);
        yield return www;
        var bytes = www.Error == null ? www.Bytes : null;
        var bundle = bytes != null && bytes.Length > 0 ? ContentBundle.OpenFromMemory(bytes, key) : null;
        if (bundle != null)
        {
            bundles ??= new();
            bundles[key] = bundle;
        }
        if (!Added(addPackage, bundle))
        {
            Damaged(damaged, outfile, infile);
            yield break;
        }
        if (StoreBundleFile(bytes, outfile)) Log.Info("The damaged " + outfile + " was replaced by the installed copy.");
        goOn?.Invoke();
    }
}
