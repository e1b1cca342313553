using System;
using System.Collections;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// A download item with two roads: startThreadDownLoad hands the file to the parallel manager and
/// reports (url, code) to an action; StartDownload runs a task on the UICoroutine host that reports
/// to the script function and then to an action.
public sealed class WebRequestDownloadItem : DownloadItem
{
    const int TimeoutSeconds = 30;

    public WebRequest m_webRequest;
    public LuaFunction luaCallback;

    public WebRequestDownloadItem() { }

    public WebRequestDownloadItem(string url, string fileName, string folder) : base(url, fileName, folder) { }

    public void SetDownloadData(string url, string filePath)
    {
        m_srcUrl = url;
        m_savePath = filePath;
        m_saveFilePath = filePath;
        m_isStartDownload = false;
    }

    /// The pooled road. The flag stays set: the action's owner clears it.
    public void startThreadDownLoad(Action<string, int> callback) => startThreadDownLoad(callback, -1, null);

    /// The pooled road with a bound on the body's bytes and the digest it must have (see MultiDownMgr.Request).
    public void startThreadDownLoad(Action<string, int> callback, long maxBytes, string digest)
    {
        m_isStartDownload = true;
        MultiDownMgr.Instance.Request(m_srcUrl, m_saveFilePath, callback, maxBytes, digest);
    }

    public void setLuaCallback(LuaFunction func)
    {
        if (!ReferenceEquals(luaCallback, func)) luaCallback?.Dispose();
        luaCallback = func;
    }

    /// The script road; the request is sent and the flag set before this returns.
    public override void StartDownload(Action<string> callback = null) =>
        UICoroutine.uiCoroutine.StartTask(Download(callback));

    public override float GetProcess() => m_webRequest?.Progress ?? 0;

    public override long GetCurrentLength() => m_webRequest?.DownloadedBytes ?? 0;

    public override long GetLength() => 0;

    public override void Destroy()
    {
        m_webRequest?.Dispose();
        m_webRequest = null;
    }

    // Steps: send the GET (a running request of this item is disposed first), which writes the file;
    // wait for it; report 1 or 2 to the script function; clear the flag; call the action. A request that was
    // destroyed or replaced meanwhile ends the task without a report.
    IEnumerator Download(Action<string> callback)
    {
        m_webRequest?.Dispose();
        m_webRequest = null;
        m_isStartDownload = true;
        string error = null;
        WebRequest req = null;
        if (WebAddress.IsWeb(m_srcUrl))
        {
            // Streamed to the file: a body never sits whole in memory.
            req = WebRequest.GetToFile(m_srcUrl, m_saveFilePath, TimeoutSeconds);
            m_webRequest = req;
            yield return req;
            if (!ReferenceEquals(m_webRequest, req)) yield break;
            error = req.Error;
        }
        else
        {
            error = "only http and https addresses are fetched: " + m_srcUrl;
            yield return null;
        }

        if (error == null) ReportSuccess();
        else ReportFailure(error);

        m_isStartDownload = false;
        try { callback?.Invoke(m_srcUrl); }
        catch (Exception e) { Log.Exception(e, "download callback for " + m_srcUrl + " failed"); }
    }

    void ReportSuccess()
    {
        var fn = luaCallback;
        if (fn == null || !fn.IsValid) return;
        luaCallback = null;
        try { fn.Invoke(1, m_saveFilePath, m_srcUrl); }
        catch (Exception e) { Log.Exception(e, "download callback for " + m_srcUrl + " failed"); }
        finally { fn.Dispose(); }
    }

    // The function is kept, so that a retry with StartDownload reports to it again.
    void ReportFailure(string error)
    {
        var text = "Download Error:" + error;
        Log.Error(error);
        Log.Info(text);
        var fn = luaCallback;
        if (fn == null || !fn.IsValid) return;
        try { fn.Invoke(2, text); }
        catch (Exception e) { Log.Exception(e, "download callback for " + m_srcUrl + " failed"); }
    }
}
