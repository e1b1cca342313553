using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace Tinderloft.Tests;

/// A small HTTP server on 127.0.0.1 that records each request's path and query and answers 200.
public sealed class LoopbackHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    public int Port { get; }
    public ConcurrentQueue<Uri> Requests { get; } = new();
    public Func<HttpListenerRequest, (int status, byte[] body)> Answer { get; set; } = _ => (200, Array.Empty<byte>());
    /// Sets or removes response headers before the answer goes out.
    public Action<HttpListenerResponse> Headers { get; set; }
    /// Holds every answer back this long.
    public TimeSpan Delay { get; set; }

    public LoopbackHttpServer(int port = 0)
    {
        Port = port != 0 ? port : FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        Task.Run(Serve);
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

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            Requests.Enqueue(ctx.Request.Url);
            var (status, body) = Answer(ctx.Request);
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay);
            ctx.Response.StatusCode = status;
            Headers?.Invoke(ctx.Response);
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }

    /// A loopback TCP server that answers every connection with the given bytes as they stand, for
    /// answers the HTTP listener will not send (one without a "Date" header).
    public sealed class Raw : IDisposable
    {
        readonly TcpListener tcp = new(IPAddress.Loopback, 0);
        public int Port { get; }

        public Raw(string response)
        {
            tcp.Start();
            Port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            var bytes = System.Text.Encoding.ASCII.GetBytes(response);
            Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient c;
                    try { c = await tcp.AcceptTcpClientAsync(); }
                    catch (Exception) { return; }
                    using (c)
                    {
                        var s = c.GetStream();
                        // The request's head, up to its blank line (bounded), then the answer.
                        var buf = new byte[8192];
                        int got = 0, n;
                        while (got < buf.Length && (n = await s.ReadAsync(buf.AsMemory(got))) > 0)
                        {
                            got += n;
                            if (System.Text.Encoding.ASCII.GetString(buf, 0, got).Contains("\r\n\r\n")) break;
                        }
                        await s.WriteAsync(bytes);
                    }
                }
            });
        }

        public void Dispose() => tcp.Stop();
    }
}
