using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Tinderloft.Tests;

/// One request as the server read it.
public sealed class LoopbackRequest
{
    public string Method { get; init; }
    public Uri Url { get; init; }
    /// <summary>
    /// Leaves out the query and keeps percent escapes, so Files has to unescape it.
    /// </summary>
    public string Path => Url.AbsolutePath;
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Body { get; internal set; } = Array.Empty<byte>();

    /// <summary>
    /// Null when the header is absent; the case of the name does not matter.
    /// </summary>
    public string Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// How the server answers one request. The fault fields are off by default.
public sealed class LoopbackReply
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = Array.Empty<byte>();
    /// A file sent as the body (with sendfile when no fault is set); Body is ignored then.
    public string FilePath { get; init; }
    public Dictionary<string, string> Headers { get; init; }
    /// Waits this long before anything of the answer is sent.
    public int DelayBeforeHeadersMs { get; init; }
    /// Sends this many body bytes, then nothing more until the client goes away.
    public long StallAfterBytes { get; init; } = -1;
    /// Sends this many body bytes, then closes the connection.
    public long CloseAfterBytes { get; init; } = -1;
    /// Sends the body a byte at a time, each after this pause.
    public int TrickleEveryMs { get; init; }
    /// The Content-Length to declare instead of the true one; the connection closes after the body.
    public long? ContentLength { get; init; }
    /// A body of this many filler bytes, made as it is sent (a hostile size costs the server
    /// nothing); Body is ignored then.
    public long GeneratedBytes { get; init; } = -1;
    /// No Content-Length at all: the body ends when the connection closes.
    public bool NoLength { get; init; }
    /// Sends this many body bytes, then waits for Hold before the rest.
    public long HoldAfterBytes { get; init; } = -1;
    public Task Hold { get; init; }

    public static LoopbackReply Status404 => new() { Status = 404, Body = Encoding.ASCII.GetBytes("not found") };

    /// A redirect to the address (absolute or relative).
    public static LoopbackReply Redirect(string location) =>
        new() { Status = 302, Headers = new() { ["Location"] = location } };
}

/// An HTTP/1.1 server on 127.0.0.1 over raw sockets, with keep-alive. It logs every request, counts
/// connections and the most requests open at once, and can inject faults through LoopbackReply.
/// Answer (status and body) is the short form; Reply, when set, takes precedence.
public sealed class LoopbackHttpServer : IDisposable
{
    readonly Socket listener;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Used as a set, with values that carry no meaning. It lets Dispose reach connections that are
    /// still being served.
    /// </summary>
    readonly ConcurrentDictionary<Socket, byte> open = new();
    /// <summary>
    /// Changed by many connection tasks at once, hence the Interlocked and Volatile access.
    /// </summary>
    int openRequests, maxOpenRequests, connections;

    public int Port { get; }
    /// The loopback address it listens on: 127.0.0.1 unless another one was asked for.
    public IPAddress Address { get; }
    public string BaseUrl => $"http://{Address}:{Port}";
    public ConcurrentQueue<Uri> Requests { get; } = new();
    public ConcurrentQueue<LoopbackRequest> RequestLog { get; } = new();
    public Func<LoopbackRequest, (int status, byte[] body)> Answer { get; set; } = _ => (200, Array.Empty<byte>());
    /// <summary>
    /// Called on the connection's own task, so it may run for several requests at once. If it
    /// throws, Serve closes the connection without an answer.
    /// </summary>
    public Func<LoopbackRequest, LoopbackReply> Reply { get; set; }

    /// Requests whose answer is being sent now, and the most there were at once.
    public int OpenRequests => Volatile.Read(ref openRequests);
    public int MaxOpenRequests => Volatile.Read(ref maxOpenRequests);
    /// Connections accepted so far.
    public int Connections => Volatile.Read(ref connections);

    /// address: another loopback address (127.0.0.2) stands for another host.
    public LoopbackHttpServer(int port = 0, string address = null)
    {
        Address = address == null ? IPAddress.Loopback : IPAddress.Parse(address);
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(Address, port));
        listener.Listen(512);
        Port = ((IPEndPoint)listener.LocalEndPoint).Port;
        Task.Run(AcceptLoop);
    }

    /// A port that nothing listens on (just freed).
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// Serves the files of a folder by their path below it; anything else is a 404.
    public static Func<LoopbackRequest, LoopbackReply> Files(string folder)
    {
        string root = System.IO.Path.GetFullPath(folder);
        return r =>
        {
            // Leading slashes are trimmed because Combine would drop root in favour of a rooted
            // path. GetFullPath then resolves any dot segments before the check below.
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, Uri.UnescapeDataString(r.Path).TrimStart('/')));
            // The separator matters: with root /a/b, the path /a/bc/x would pass a bare prefix
            // test.
            if (!full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
                return LoopbackReply.Status404;
            return new LoopbackReply { FilePath = full };
        };
    }

    public void ResetCounters()
    {
        // Requests still being answered count towards the new maximum, so it restarts at their
        // number and not at zero. The request logs are kept.
        Volatile.Write(ref maxOpenRequests, OpenRequests);
        Volatile.Write(ref connections, 0);
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            // Cancelling the token or disposing the listener ends the wait with an exception,
            // which ends the loop.
            try { s = await listener.AcceptAsync(stop.Token); }
            catch (Exception) { return; }
            s.NoDelay = true;
            Interlocked.Increment(ref connections);
            // Registered before Serve starts, since Serve removes the entry when it ends.
            open[s] = 0;
            _ = Task.Run(() => Serve(s));
        }
    }

    async Task Serve(Socket s)
    {
        // Holds request heads, plus whatever arrived behind them. It lives as long as the
        // connection, so bytes of a following request are not lost.
        var buf = new byte[64 * 1024];
        int have = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int end;
                while ((end = HeaderEnd(buf, have)) < 0)
                {
                    // A head that fills all 65,536 bytes without a blank line closes the
                    // connection unanswered.
                    if (have == buf.Length) return;
                    int n = await s.ReceiveAsync(buf.AsMemory(have), SocketFlags.None, stop.Token);
                    if (n == 0) return;
                    have += n;
                }
                var (req, bodyLength) = Parse(buf, end);
                var body = new byte[bodyLength];
                // Part of the body may have arrived with the head. With have 300, end 200 and a
                // body of 150, 100 bytes are copied and 50 are still to be received. With a body
                // of 40, the other 60 bytes belong to the next request and move to the front of
                // buf.
                int inBuf = Math.Min(bodyLength, have - end);
                Array.Copy(buf, end, body, 0, inBuf);
                Array.Copy(buf, end + inBuf, buf, 0, have - end - inBuf);
                have -= end + inBuf;
                for (int got = inBuf; got < bodyLength;)
                {
                    int n = await s.ReceiveAsync(body.AsMemory(got), SocketFlags.None, stop.Token);
                    if (n == 0) return;
                    got += n;
                }
                req.Body = body;
                // Logged after the whole body is in and before the answer goes out, so a client
                // holding its answer can rely on the entry being there. A request cut off in its
                // body is not logged.
                Requests.Enqueue(req.Url);
                RequestLog.Enqueue(req);
                int now = Interlocked.Increment(ref openRequests);
                // Raises the maximum without a lock. If another task changed it first, the
                // exchange fails and the loop compares again with the newer value, stopping once
                // now is no longer larger.
                for (int m = MaxOpenRequests; now > m && Interlocked.CompareExchange(ref maxOpenRequests, now, m) != m; m = MaxOpenRequests) { }
                bool keep;
                try { keep = await Send(s, req); }
                finally { Interlocked.Decrement(ref openRequests); }
                if (!keep) return;
            }
        }
        catch (Exception) { }
        finally
        {
            open.TryRemove(s, out _);
            // The client or Dispose may have closed the socket already, in which case Shutdown
            // throws.
            try { s.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            s.Dispose();
        }
    }

    static int HeaderEnd(byte[] b, int have)
    {
        // The blank line takes four bytes, so the earliest possible end is index 3. The result is
        // the length of the head including that line, which is also where the body starts.
        for (int i = 3; i < have; i++)
            if (b[i] == '\n' && b[i - 1] == '\r' && b[i - 2] == '\n' && b[i - 3] == '\r') return i + 1;
        return -1;
    }

    (LoopbackRequest, int) Parse(byte[] b, int end)
    {
        var lines = Encoding.ASCII.GetString(b, 0, end).Split("\r\n");
        var first = lines[0].Split(' ');
        var url = new Uri($"http://{Address}:{Port}{(first.Length > 1 ? first[1] : "/")}");
        var req = new LoopbackRequest { Method = first[0], Url = url };
        var headers = req.Headers;
        for (int i = 1; i < lines.Length; i++)
        {
            int c = lines[i].IndexOf(':');
            if (c > 0) headers[lines[i][..c].Trim()] = lines[i][(c + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var l) && int.TryParse(l, out var v) ? v : 0;
        return (req, length);
    }

    // Returns whether the connection may serve another request.
    async Task<bool> Send(Socket s, LoopbackRequest req)
    {
        LoopbackReply reply;
        if (Reply != null) reply = Reply(req);
        else
        {
            var (status, body) = Answer(req);
            reply = new LoopbackReply { Status = status, Body = body ?? Array.Empty<byte>() };
        }
        if (reply.DelayBeforeHeadersMs > 0) await Task.Delay(reply.DelayBeforeHeadersMs, stop.Token);

        long length = reply.GeneratedBytes >= 0 ? reply.GeneratedBytes : reply.FilePath != null ? new FileInfo(reply.FilePath).Length : reply.Body.Length;
        bool keep = !string.Equals(req.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase)
            && reply.ContentLength == null && reply.StallAfterBytes < 0 && reply.CloseAfterBytes < 0 && !reply.NoLength;
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(reply.Status).Append(' ').Append(Reason(reply.Status)).Append("\r\n");
        if (!reply.NoLength) head.Append("Content-Length: ").Append(reply.ContentLength ?? length).Append("\r\n");
        head.Append("Connection: ").Append(keep ? "keep-alive" : "close").Append("\r\n");
        if (reply.Headers != null)
            foreach (var h in reply.Headers) head.Append(h.Key).Append(": ").Append(h.Value).Append("\r\n");
        var headBytes = Encoding.ASCII.GetBytes(head.Append("\r\n").ToString());

        long limit = reply.StallAfterBytes >= 0 ? reply.StallAfterBytes : reply.CloseAfterBytes >= 0 ? reply.CloseAfterBytes : long.MaxValue;
        if (req.Method == "HEAD") limit = 0;
        if (reply.TrickleEveryMs > 0)
        {
            await SendAll(s, headBytes);
            for (int i = 0; i < Math.Min(limit, reply.Body.Length); i++)
            {
                await Task.Delay(reply.TrickleEveryMs, stop.Token);
                await SendAll(s, reply.Body.AsMemory(i, 1));
            }
        }
        else if (reply.GeneratedBytes >= 0 || reply.HoldAfterBytes >= 0)
        {
            await SendAll(s, headBytes);
            var body = reply.GeneratedBytes >= 0 ? null : reply.FilePath != null ? await File.ReadAllBytesAsync(reply.FilePath) : reply.Body;
            long end = Math.Min(limit, length);
            long hold = reply.HoldAfterBytes >= 0 ? Math.Min(reply.HoldAfterBytes, end) : end;
            await SendBody(s, body, 0, hold);
            if (hold < end)
            {
                await reply.Hold.WaitAsync(stop.Token);
                await SendBody(s, body, hold, end);
            }
        }
        else if (reply.FilePath != null && limit >= length)
        {
            await s.SendFileAsync(reply.FilePath, headBytes, default, TransmitFileOptions.UseDefaultWorkerThread, stop.Token);
        }
        else
        {
            await SendAll(s, headBytes);
            var body = reply.FilePath != null ? await File.ReadAllBytesAsync(reply.FilePath) : reply.Body;
            await SendAll(s, body.AsMemory(0, (int)Math.Min(limit, body.Length)));
        }
        if (reply.StallAfterBytes >= 0)
        {
            // Silent until the client gives up (or the server stops).
            var one = new byte[1];
            while (await s.ReceiveAsync(one, SocketFlags.None, stop.Token) > 0) { }
        }
        return keep;
    }

    static readonly byte[] filler = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("filler|0123456789abcdef0123456789|0\n", 2048)));

    // Bytes from..to of the body; a generated body (body null) repeats the filler.
    async Task SendBody(Socket s, byte[] body, long from, long to)
    {
        while (from < to)
        {
            int n = (int)Math.Min(to - from, body == null ? filler.Length : to - from);
            await SendAll(s, body == null ? filler.AsMemory(0, n) : body.AsMemory((int)from, n));
            from += n;
        }
    }

    async Task SendAll(Socket s, ReadOnlyMemory<byte> data)
    {
        // One send may take only part of the data, so the rest is offered again.
        while (data.Length > 0)
        {
            int n = await s.SendAsync(data, SocketFlags.None, stop.Token);
            data = data[n..];
        }
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        206 => "Partial Content",
        304 => "Not Modified",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        // Cancelling ends pending accepts, receives and delays; disposing the open sockets then
        // cuts off the clients as well.
        stop.Cancel();
        listener.Dispose();
        foreach (var s in open.Keys)
        {
            try { s.Dispose(); } catch (Exception) { }
        }
    }

    /// A loopback TCP server that answers every connection with the given bytes as they stand.
    public sealed class Raw : IDisposable
    {
        readonly TcpListener tcp = new(IPAddress.Loopback, 0);
        public int Port { get; }

        public Raw(string response)
        {
            // Must come before Port is read, because the system assigns the number on start.
            tcp.Start();
            Port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            var bytes = System.Text.Encoding.ASCII.GetBytes(response);
            Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient c;
                    // Stop makes the pending accept throw, which ends this task.
                    try { c = await tcp.AcceptTcpClientAsync(); }
                    catch (Exception) { return; }
                    using (c)
                    {
                        var s = c.GetStream();
                        // The request's head, up to its blank line (bounded), then the answer.
                        var buf = new byte[8192];
                        int got = 0, n;
                        // Connections are handled one after another. Reading stops at the blank
                        // line, at 8192 bytes or when the client stops sending, and the answer
                        // goes out in each case.
                        while (got < buf.Length && (n = await s.ReadAsync(buf.AsMemory(got))) > 0)
                        {
                            got += n;
                            if (System.Text.Encoding.ASCII.GetString(buf, 0, got).Contains("\r\n\r\n")) break;
                        }
                        // Leaving the using block closes the connection, which marks the end of an
                        // answer that declares no length.
                        await s.WriteAsync(bytes);
                    }
                }
            });
        }

        public void Dispose() => tcp.Stop();
    }
}
