using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// The worker thread: takes jobs from a locked queue, one per poll, a millisecond between polls.
/// Results go to the main thread and are delivered there, to the job's callback and then as a
/// facade message, in its next frame. A callback made from a script function is released after
/// the job's last result, when the job gives none, and when the manager goes with jobs queued.
public class ThreadManager : Manager
{
    public delegate void ThreadSyncEvent(NotiData data);

    Thread thread;
    Action<NotiData> func;
    string currDownFile = "";
    ThreadSyncEvent m_SyncEvent;
    volatile bool stopping;
    MainThread mainThread;

    static readonly object m_lockObject = new();
    static readonly Queue<(ThreadEvent job, Action<NotiData> callback)> events = new();
    static readonly HttpClient http = new();

    // Each download keeps its own target, callback and clock, so overlapping ones never mix.
    sealed class Download
    {
        public string url, target;
        public Action<NotiData> callback;
        public readonly Stopwatch sw = new();
    }

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        mainThread = Runtime.Current.MainThread;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void Start()
    {
        thread.Start();
    }

    protected override void OnDestroy()
    {
        stopping = true;
        if (thread.IsAlive && !thread.Join(2000)) Log.Warning("ThreadManager: the worker did not stop");
        // Jobs still queued are never run: drop them, so a later manager does not run them either.
        (ThreadEvent job, Action<NotiData> callback)[] dropped;
        lock (m_lockObject)
        {
            dropped = events.ToArray();
            events.Clear();
        }
        foreach (var (_, callback) in dropped) Release(callback);
    }

    /// Queues a job; its results reach the callback, then the facade, on the main thread.
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        lock (m_lockObject)
        {
            Log.Info("添加下载");
            this.func = func;
            events.Enqueue((ev, func));
        }
    }

    internal static void ClearEventsForTests()
    {
        lock (m_lockObject) events.Clear();
    }

    void OnUpdate()
    {
        while (!stopping)
        {
            lock (m_lockObject)
            {
                if (events.Count > 0)
                {
                    var (e, callback) = events.Dequeue();
                    try
                    {
                        switch (e.Key)
                        {
                            case NotiConst.UPDATE_EXTRACT: OnExtractFile(e.evParams, callback); break;
                            case NotiConst.UPDATE_DOWNLOAD: OnDownloadFile(e.evParams, callback); break;
                            default: ReleaseLater(callback); break;
                        }
                    }
                    catch (Exception ex)
                    {
                        Log.Error(ex.Message);
                        ReleaseLater(callback);
                    }
                }
            }
            Thread.Sleep(1);
        }
    }

    void OnExtractFile(List<object> evParams, Action<NotiData> callback)
    {
        Log.Warning("Thread evParams: >>" + evParams.Count);
        Deliver(new NotiData(NotiConst.UPDATE_DOWNLOAD, null), callback);
    }

    void OnDownloadFile(List<object> evParams, Action<NotiData> callback)
    {
        var d = new Download { url = evParams[0].ToString(), target = evParams[1].ToString(), callback = callback };
        currDownFile = d.target;
        Log.Info(d.url + "  " + currDownFile);
        d.sw.Start();
        _ = Task.Run(() => DownloadAsync(d));
    }

    // The body goes to a temporary name beside the target and replaces it only when whole, so a
    // failed transfer leaves no partial file and delivers no result.
    async Task DownloadAsync(Download d)
    {
        string temp = d.target + ".download";
        try
        {
            using var response = await http.GetAsync(d.url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long total = response.Content.Headers.ContentLength ?? -1;
            long received = 0;
            await using (var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, true))
            {
                var chunk = new byte[1 << 16];
                int n;
                while ((n = await body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(chunk.AsMemory(0, n)).ConfigureAwait(false);
                    received += n;
                    ProgressChanged(d, received, total);
                }
            }
            if (total >= 0 && received != total)
                throw new IOException("the transfer ended after " + received + " of " + total + " bytes");
            File.Move(temp, d.target, true);
            d.sw.Reset();
            Log.Info("下载完成");
            Deliver(new NotiData(NotiConst.UPDATE_DOWNLOAD, d.target), d.callback);
        }
        catch (Exception e)
        {
            Log.Error("download " + d.url + " failed: " + e.Message);
            ReleaseLater(d.callback);
            try { File.Delete(temp); }
            catch (Exception ex) { Log.Error(ex.Message); }
        }
    }

    void ProgressChanged(Download d, long bytesReceived, long totalBytes)
    {
        string value = ProgressText(bytesReceived, d.sw.Elapsed.TotalSeconds);
        int k = (int)(bytesReceived / 1024);
        var body = new ProgressMessageBody(value, k);
        mainThread.Enqueue(() =>
        {
            ProgressMessageBody.downloadCurrent = k;
            OnSyncEvent(new NotiData(NotiConst.UPDATE_PROGRESS, body), d.callback);
        });
    }

    internal static string ProgressText(long bytesReceived, double seconds)
    {
        string value = seconds > 0.1f
            ? string.Format(CultureInfo.InvariantCulture, "下载速度:{0}", (bytesReceived / 1024.0 / seconds).ToString("0.00", CultureInfo.InvariantCulture))
            : "下载中";
        return value.Replace("Infinity", "0");
    }

    // A job's last result: its callback is released after it.
    void Deliver(NotiData data, Action<NotiData> callback) => mainThread.Enqueue(() =>
    {
        try { OnSyncEvent(data, callback); }
        finally { Release(callback); }
    });

    // After any result still queued for the main thread.
    void ReleaseLater(Action<NotiData> callback)
    {
        if (callback != null) mainThread.Enqueue(() => Release(callback));
    }

    // Main thread only: the function leaves the Lua state. The latest job's callback goes with it,
    // so OnSyncEvent cannot reach a released function.
    void Release(Action<NotiData> callback)
    {
        if (DelegateFactory.Release(callback) && ReferenceEquals(func, callback)) func = null;
    }

    /// Delivers a result on the calling thread with the callback of the latest job.
    public void OnSyncEvent(NotiData data) => OnSyncEvent(data, func);

    void OnSyncEvent(NotiData data, Action<NotiData> callback)
    {
        if (callback != null)
        {
            try { callback(data); }
            catch (Exception e) { Log.Error(data.evName + ": " + e.Message); }
        }
        facade.SendMessageCommand(data.evName, data.evParam);
    }
}
