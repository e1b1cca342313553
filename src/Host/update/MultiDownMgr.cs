using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft;

/// Downloads whole files, many at a time, over one process-wide HTTP client.
/// A download: Request/RequestObj on the main thread appends the record and starts its transfer;
/// the transfer runs on pool threads and fills in only its own record (MultiDownMgr.Transfer.cs);
/// the completion pass in Update reports every finished record once, in list order, and drops it.
public sealed partial class MultiDownMgr : Component
{
    /// The size of every read. One buffer per transfer: a body never sits in memory whole.
    public const int BufferSize = 64 * 1024;

    static MultiDownMgr _instance;

    public readonly List<MultiDownObj> objList = new();
    /// Milliseconds without a byte (waiting for the headers or within the body) before a transfer fails.
    public int timeout = 10000;
    public bool keepAlive = true;

    int passNumber;
    int listChanges;

    /// The process-wide limit of connections to one server, for the requests made after it.
    public int connectLimit { set => DownloadClient.SetConnectLimit(value); }

    /// The manager, made on its own object "MultiDownloader" when there is none alive.
    public static MultiDownMgr Instance
    {
        get
        {
            if (!_instance) new GameObject("MultiDownloader").AddComponent<MultiDownMgr>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        connectLimit = 32;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        foreach (var o in objList) Abort(o);
        objList.Clear();
    }

    public void Request(string url, string path, Action<string, int> callback) =>
        RequestObj(new MultiDownObj(url, path, callback));

    /// A request whose body may have at most maxBytes (-1: any) and must have the MD5 digest (lower-case
    /// hex; null: any); a body past the bound, or of another digest, fails with -10004 and never
    /// replaces the file.
    public void Request(string url, string path, Action<string, int> callback, long maxBytes, string digest) =>
        RequestObj(new MultiDownObj(url, path, callback) { maxBytes = maxBytes, digest = digest });

    /// Appends the record and starts its transfer; a start that fails is reported by the next pass.
    public void RequestObj(MultiDownObj o)
    {
        if (o == null) return;
        objList.Add(o);
        try
        {
            if (string.IsNullOrEmpty(o.path)) throw new ArgumentException("the download has no file path");
            var uri = new Uri(o.url ?? throw new ArgumentException("the download has no address"), UriKind.Absolute);
            if (!WebAddress.IsWeb(uri))
            {
                Close(o);
                o.code = (int)EMDErr.NullResponse;
                o.isDone = true;
                return;
            }
            var client = DownloadClient.Current;
            o.httpReq = new HttpRequestMessage(HttpMethod.Get, uri);
            o.httpReq.Headers.ConnectionClose = !keepAlive;
            o.cancel = new CancellationTokenSource();
            o.timeoutMs = timeout > 0 ? timeout : int.MaxValue;
            o.lastProgress = Environment.TickCount64;
            _ = Task.Run(() => Transfer(o, client));
        }
        catch (Exception e)
        {
            Log.Info("中断下载");
            Close(o);
            o.code = (int)EMDErr.CreateRequest;
            o.path = e.Message;
            o.isDone = true;
        }
    }

    /// Releases a record's transfer state, each part only where present.
    public static void Close(MultiDownObj o)
    {
        if (o == null) return;
        var fs = o.fs; o.fs = null;
        var body = o.rspStream; o.rspStream = null;
        var rsp = o.httpRsp; o.httpRsp = null;
        var req = o.httpReq; o.httpReq = null;
        o.buffer = null;
        try { fs?.Dispose(); } catch (Exception e) { Log.Warning("closing a download file failed: " + e.Message); }
        try { body?.Dispose(); } catch (Exception) { /* the body is dropped either way */ }
        rsp?.Dispose();
        if (req != null)
        {
            try { o.cancel?.Cancel(); } catch (ObjectDisposedException) { }
            req.Dispose();
        }
    }

    /// Drops every record of the address: its transfer is aborted, writes nothing under the path and
    /// deletes its part, and it is never reported.
    public void StopDown(string url)
    {
        for (int i = objList.Count - 1; i >= 0; i--)
        {
            if (!string.Equals(objList[i].url, url, StringComparison.Ordinal)) continue;
            Abort(objList[i]);
            objList.RemoveAt(i);
            listChanges++;
        }
    }

    public void StopAll()
    {
        foreach (var o in objList) Abort(o);
        objList.Clear();
        listChanges++;
    }

    // The completion pass. Each record is looked at once per pass, in list order; a finished one is
    // taken out of the list before its callbacks run, so a callback may request, stop or stop all.
    // After a stop the walk starts over and skips the records this pass has already seen.
    protected override void Update()
    {
        int pass = ++passNumber;
        for (int i = 0; i < objList.Count;)
        {
            var o = objList[i];
            if (o.seenInPass == pass) { i++; continue; }
            o.seenInPass = pass;
            if (!o.isDone) { i++; continue; }
            objList.RemoveAt(i);
            int changes = listChanges;
            Report(o);
            if (changes != listChanges) i = 0;
        }
    }

    static void Report(MultiDownObj o)
    {
        var fn = o.luaFn;
        o.luaFn = null;
        if (fn != null)
        {
            try { if (fn.IsValid) fn.Invoke(o.code, o.url, o.path); }
            catch (Exception e) { Log.Exception(e, "download callback for " + o.url + " failed"); }
            finally { fn.Dispose(); }
        }
        try { o.callback?.Invoke(o.url, o.code); }
        catch (Exception e) { Log.Exception(e, "download callback for " + o.url + " failed"); }
    }

    // Once this returns, the transfer can no longer rename its part into place.
    static void Abort(MultiDownObj o)
    {
        ReleaseScriptFunction(o);
        lock (o) o.stopped = true;
        try { o.cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    static void ReleaseScriptFunction(MultiDownObj o)
    {
        o.luaFn?.Dispose();
        o.luaFn = null;
    }
}
