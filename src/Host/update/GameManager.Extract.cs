using System;
using System.Collections;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft;

/// The first-run extraction: the extraction test, then the copy of the packaged content into the
/// data folder. Steps: list copied -> end of frame -> one progress message per line, one copy per
/// line of this processor width (each at least a frame) -> "解压完成" -> 0.1 s -> the update run.
/// Every copy goes to "<target>.part" and is renamed over the target, so a killed copy never leaves
/// a torn file under the real name; the update run removes a stale part and fixes the rest.
public partial class GameManager
{
    static bool Is64Bit => Runtime.Current.Platform.PointerSize == 8;
    static bool OnAndroid => Runtime.Current.Platform.Code == PlatformCode.Android;

    /// True for a list path (or line) of the other processor width's script folder.
    internal static bool OfOtherWidth(string text) =>
        Is64Bit ? text.Contains("lua/", StringComparison.Ordinal) : text.Contains("x64/", StringComparison.Ordinal);

    public void CheckExtractResource()
    {
        var dataPath = Util.DataPath;
        Util.LogInfo("Util.DataPath = " + dataPath);
        bool extracted = Directory.Exists(dataPath)
            && Directory.Exists(dataPath + (Is64Bit ? "x64/" : "lua/"))
            && File.Exists(dataPath + ContentList.FileName);
        if (extracted || AppConst.DebugMode)
        {
            OnUpdateResource();
            return;
        }
        StartTask(OnExtractResource());
    }

    public IEnumerator OnExtractResource()
    {
        var dataPath = Util.DataPath;
        var resPath = Util.AppContentPath();
        var infile = resPath + ContentList.FileName;
        var outfile = dataPath + ContentList.FileName;
        try
        {
            if (!Directory.Exists(dataPath)) Directory.CreateDirectory(dataPath);
            if (File.Exists(outfile)) File.Delete(outfile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OnStorageFailed(dataPath, e);
            yield break;
        }
        Exception failed;
        if (OnAndroid)
        {
            var www = WebRequest.Get(infile);
            yield return www;
            failed = StoreFetched(www, outfile);
            yield return null;
        }
        else failed = StoreCopy(null, infile, outfile);
        if (failed != null)
        {
            OnStorageFailed(outfile, failed);
            yield break;
        }
        yield return WaitForEndOfFrame.Instance;

        string[] lines;
        try { lines = File.ReadAllLines(outfile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The packaged content list could not be read: " + e.Message);
            lines = Array.Empty<string>();
        }
        int total = lines.Length;
        for (int i = 0; i < total; i++)
        {
            failed = null;
            var line = lines[i];
            var path = ContentList.PathOf(line);
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("正在解压资源,此过程不消耗流量", i + 1, total));
            if (line.Trim().Length == 0 || OfOtherWidth(line)) continue;
            var target = BundleNames.Resolve(dataPath, path);
            if (target == null)
            {
                Util.LogWarn("解压跳过 " + path + ": the path leaves the data folder");
                continue;
            }
            if (OnAndroid)
            {
                if (!MakeFolderOf(target)) continue;
                var www = WebRequest.Get(resPath + path);
                yield return www;
                failed = StoreFetched(www, target);
                yield return null;
            }
            else if (MakeFolderOf(target)) failed = StoreCopy(null, resPath + path, target);
            if (failed != null)
            {
                OnStorageFailed(target, failed);
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("解压完成,正在进入游戏", total, total));
        yield return new WaitForSeconds(0.1f);
        OnUpdateResource();
    }

    static bool MakeFolderOf(string file)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarn("解压跳过 " + file + ": " + e.Message);
            return false;
        }
    }

    // A packaged file that could not be read is skipped rather than stored empty.
    static Exception StoreFetched(WebRequest www, string target)
    {
        if (www.Error != null || www.Bytes == null)
        {
            Util.LogWarn("解压跳过 " + Path.GetFileName(target) + ": " + (www.Error ?? "no data"));
            return null;
        }
        return StoreCopy(www.Bytes, null, target);
    }

    /// Writes bytes (or copies a source file) to "<target>.part", flushed, then renames it over the
    /// target. A failure is logged and skipped; the update run fetches what is missing or wrong. A
    /// full or unwritable data folder is returned, for the extraction to end on it.
    static Exception StoreCopy(byte[] bytes, string source, string target)
    {
        try
        {
            if (bytes != null) AtomicFile.WriteAllBytes(target, bytes);
            else AtomicFile.Copy(source, target);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarn("解压跳过 " + source + ": " + e.Message);
            return StorageProblemOf(e) is StorageProblem.NoSpace or StorageProblem.NoPermission ? e : null;
        }
    }

    /// The suffix of a file being written (a download or a copy) before it is renamed into place.
    public const string PartSuffix = AtomicFile.PartSuffix;

    /// Deletes a file; false (logged) when it exists and cannot be deleted.
    internal static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarn("could not delete " + path + ": " + e.Message);
            return false;
        }
    }
}
