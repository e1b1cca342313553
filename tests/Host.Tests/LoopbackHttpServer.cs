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

    public LoopbackHttpServer(int port = 0)
    {
        Port = port != 0 ? port : FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        Task.Run(Serve);
    }

    static int FreePort()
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
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
