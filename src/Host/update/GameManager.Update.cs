using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft;

/// The content update run, one resumable task: start ("检测新版本") -> list from the primary (a
/// failure other than 404 switches the whole run to the backup) -> parse (local files compared by
/// MD5, differing ones deleted) -> size question, waiting for canDownLoad -> hand-out to ten items
/// at the end of each frame until nothing is pending -> end (the manager's object destroyed,
/// "更新完成", OnResourceInited). A failed list, or a file that keeps failing, ends in "updateFail".
public partial class GameManager
{
    public List<WebRequestDownloadItem> DownloadItems = new();
    public static bool canDownLoad = false;

    const int ItemCount = 10;
    // The pause before a failed file is offered again grows with each failure.
    const double RetryPauseSeconds = 0.5;

    /// Pending files of one run: full address (with stamp) to local path, digest and failures.
    sealed class PendingFile
    {
        public string LocalPath;
        public string Digest;
        /// The most bytes the body may have: the listed size, rounded up to the next whole kilobyte.
        public long MaxBytes;
        public int Failures;
        public double RetryAt;
    }

    sealed class UpdateRun
    {
        public string DataPath;
        public string BaseUrl;
        public string Stamp;
        // Summed wide: listed sizes that add up past the 32-bit range still ask the question.
        public long listedKb;
        public int totalSize => (int)Math.Min(listedKb, int.MaxValue);
        public readonly Stopwatch Watch = new();
        public readonly Dictionary<string, PendingFile> tobeDownloadFiles = new(StringComparer.Ordinal);
        public readonly Dictionary<string, bool> downloadingDict = new(StringComparer.Ordinal);
        public bool Failed;
    }

    public void OnUpdateResource() => StartTask(RunUpdate());

    public void OnUpdateFailed(string file)
    {
        facade.SendMessageCommand(NotiConst.UPDATE_FAIL, "更新失败!>" + file);
    }

    IEnumerator RunUpdate()
    {
        if (!AppConst.UpdateMode)
        {
            OnResourceInited();
            yield break;
        }
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("检测新版本。。。"));
        var run = new UpdateRun
        {
            DataPath = Util.DataPath,
            BaseUrl = AppConst.WebUrl,
            Stamp = ContentServer.Stamp(DateTime.Now),
        };
        var refusal = ContentServer.Refusal(AppConst.WebUrl) ?? ContentServer.Refusal(AppConst.backupUrl);
        if (refusal != null)
        {
            Log.Error("The content update cannot start: " + refusal + ".");
            OnUpdateFailed("");
            yield break;
        }
        var listName = ContentList.FileName + "?v=" + run.Stamp;
        Log.Warning("LoadUpdate---->>>" + ContentServer.ForLog(run.BaseUrl + listName));

        int timeout = HostSettings.UpdateListTimeout;
        long listCap = HostSettings.UpdateListMaxBytes;
        var www = WebRequest.Get(run.BaseUrl + listName, timeout, listCap);
        yield return www;
        var entries = ReadList(www, "primary", out bool notFound);
        if (entries == null && notFound)
        {
            OnUpdateFailed("");
            yield break;
        }
        if (entries == null)
        {
            run.BaseUrl = AppConst.backupUrl;
            www = WebRequest.Get(run.BaseUrl + listName, timeout, listCap);
            yield return www;
            entries = ReadList(www, "backup", out _);
            if (entries == null)
            {
                OnUpdateFailed("");
                yield break;
            }
        }

        var unstored = StoreList(run.DataPath, www.Bytes);
        if (unstored != null)
        {
            OnStorageFailed(run.DataPath + ContentList.FileName, unstored);
            yield break;
        }
        foreach (var entry in entries) CheckListed(run, entry);
        run.Watch.Start();
        for (int i = 0; i < ItemCount; i++) DownloadItems.Add(new WebRequestDownloadItem());

        if (run.tobeDownloadFiles.Count == 0)
        {
            yield return WaitForEndOfFrame.Instance;
            FinishUpdate();
            yield break;
        }
        // Pending files that add up to no size are fetched without asking.
        if (run.totalSize >= 1)
        {
            facade.SendMessageCommand(NotiConst.UPDATE_CONFIRM, run.totalSize);
            while (!canDownLoad) yield return null;
        }

        Util.LogWarn("ProgressMessageBody.DefaultTotal = " + run.totalSize);
        run.downloadingDict.Clear();
        ProgressMessageBody.DefaultTotal = run.tobeDownloadFiles.Count;
        Log.Info("需要下载的数量" + ProgressMessageBody.DefaultTotal);
        while (true)
        {
            if (run.Failed) yield break;
            if (run.tobeDownloadFiles.Count == 0)
            {
                Log.Info(string.Format("下载花费时间: {0} ms", run.Watch.ElapsedMilliseconds));
                yield return WaitForEndOfFrame.Instance;
                FinishUpdate();
                yield break;
            }
            HandOut(run);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// The entries of a fetched list, or null when the list failed: an error (a body past the list's
    /// cap included), or a body that holds no valid line (a captive portal's page) although it is not
    /// empty. notFound marks a 404. A failure is logged as one error naming the address.
    static List<ContentListEntry> ReadList(WebRequest www, string which, out bool notFound)
    {
        notFound = false;
        if (www.Error != null)
        {
            Log.Info(www.Error);
            Log.Error(ListFailure(www, which, www.Error));
            notFound = www.ResponseCode == 404;
            return null;
        }
        var warnings = new List<string>();
        var entries = ContentList.Parse(www.Text, warnings);
        foreach (var w in warnings) Util.LogWarn("files.txt " + w);
        if (entries.Count == 0 && (www.Bytes?.Length ?? 0) > 0 && www.Text.Trim().Length > 0)
        {
            Log.Error(ListFailure(www, which, "it holds no valid line"));
            return null;
        }
        return entries;
    }

    static string ListFailure(WebRequest www, string which, string why) =>
        "The content list could not be fetched from the " + which + " address " + ContentServer.ForLog(www.Url) + ": " + why;

    /// The server's list, byte for byte, as the data folder's list (through a temporary name, flushed);
    /// the failure, or null.
    static Exception StoreList(string dataPath, byte[] bytes)
    {
        var target = dataPath + ContentList.FileName;
        try
        {
            Directory.CreateDirectory(dataPath);
            AtomicFile.WriteAllBytes(target, bytes ?? Array.Empty<byte>());
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    /// One list line: its folder made, the local copy compared and deleted when it differs, and the
    /// file added to the pending ones when it is of this processor width and wanted.
    void CheckListed(UpdateRun run, ContentListEntry entry)
    {
        var local = BundleNames.Resolve(run.DataPath, entry.Path);
        if (local == null)
        {
            Util.LogWarn("files.txt skipped " + entry.Path + ": the path leaves the data folder");
            return;
        }
        try { Directory.CreateDirectory(Path.GetDirectoryName(local)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarn("files.txt skipped " + entry.Path + ": " + e.Message);
            return;
        }
        // A part left by a killed transfer or copy is never taken for the file.
        TryDelete(local + PartSuffix);
        bool wanted = true;
        if (File.Exists(local))
        {
            string digest = null;
            try { digest = Util.md5file(local); }
            catch (Exception e) { Util.LogWarn(e.Message); }
            if (digest != null && digest == entry.Digest) wanted = false;
            else TryDelete(local);
        }
        if (OfOtherWidth(entry.Path) || !wanted) return;
        var address = run.BaseUrl + entry.Path + "?v=" + run.Stamp;
        run.listedKb += entry.SizeKb;
        run.tobeDownloadFiles[address] = new PendingFile { LocalPath = local, Digest = entry.Digest, MaxBytes = (entry.SizeKb + 1L) * 1024 };
        Util.LogInfo("tobe download file => " + ContentServer.ForLog(address));
    }

    void HandOut(UpdateRun run)
    {
        double now = Runtime.Current.Time.Elapsed;
        foreach (var (address, file) in run.tobeDownloadFiles)
        {
            if (run.downloadingDict.ContainsKey(address) || file.RetryAt > now) continue;
            foreach (var item in DownloadItems)
            {
                if (item.isStartDownload) continue;
                run.downloadingDict[address] = true;
                item.SetDownloadData(address, file.LocalPath);
                // A body past the listed size or of another digest never lands and counts as a failure.
                item.startThreadDownLoad((url, code) => OnFileDone(run, item, url, code), file.MaxBytes, file.Digest);
                break;
            }
        }
    }

    void OnFileDone(UpdateRun run, WebRequestDownloadItem item, string address, int code)
    {
        item.isStartDownload = false;
        if (run.Failed || !run.tobeDownloadFiles.TryGetValue(address, out var file)) return;
        // The transfer checked the body's digest before it renamed the body into place: a 200 is a
        // whole file of the listed digest.
        if (code == 200)
        {
            run.tobeDownloadFiles.Remove(address);
            ProgressMessageBody.downloadTotal++;
            facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS,
                new ProgressMessageBody(ProgressMessageBody.downloadTotal.ToString(), ProgressMessageBody.DefaultTotal));
            return;
        }
        run.downloadingDict.Remove(address);
        file.Failures++;
        if (file.Failures >= HostSettings.UpdateFileAttempts)
        {
            Log.Error("Gave up on " + DisplayName(run, address) + " after " + file.Failures + " attempts (last code " + code + ").");
            run.Failed = true;
            var mgr = MultiDownMgr.Instance;
            mgr.StopAll();
            Destroy(mgr.GameObject);
            OnUpdateFailed("");
            return;
        }
        file.RetryAt = Runtime.Current.Time.Elapsed + RetryPauseSeconds * file.Failures;
    }

    // The relative part of an address, which is all the log may show of it.
    static string DisplayName(UpdateRun run, string address) =>
        address.StartsWith(run.BaseUrl, StringComparison.Ordinal) ? address.Substring(run.BaseUrl.Length) : "a listed file";

    void FinishUpdate()
    {
        Destroy(MultiDownMgr.Instance.GameObject);
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("更新完成,正在进入游戏..."));
        OnResourceInited();
    }
}
