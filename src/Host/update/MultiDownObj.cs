using System;
using System.IO;
using System.Net.Http;
using System.Threading;
using Tinderloft.Scripting;

namespace Tinderloft;

/// One file download, owned by the manager's list until it is reported. The transfer side writes
/// code and path, then isDone (a volatile write); the main thread reads isDone first.
public sealed class MultiDownObj
{
    public string url;
    /// The file to write; after -10001, -10002 or -10004 the failure's message.
    public string path;
    public LuaFunction luaFn;
    public Action<string, int> callback;
    volatile bool done;
    public bool isDone { get => done; set => done = value; }
    public int code;

    // Transfer state, released by MultiDownMgr.Close.
    public HttpRequestMessage httpReq;
    public HttpResponseMessage httpRsp;
    public byte[] buffer;
    public Stream rspStream;
    public FileStream fs;

    internal CancellationTokenSource cancel;
    internal string partPath;
    internal int timeoutMs;
    internal long lastProgress;
    internal volatile bool timedOut;
    internal int seenInPass;

    public MultiDownObj() { }

    public MultiDownObj(string url, string path, Action<string, int> callback)
    {
        this.url = url;
        this.path = path;
        this.callback = callback;
    }
}
