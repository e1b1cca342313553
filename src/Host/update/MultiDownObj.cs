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
    /// The most body bytes the file may have (-1: no bound) and the MD5 it must have (null: none).
    internal long maxBytes = -1;
    internal string digest;
    /// Set under the record's lock by a stop; the part is then never renamed into place.
    internal bool stopped;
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
