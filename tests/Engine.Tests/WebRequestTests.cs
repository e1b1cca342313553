/*
 * Runs web requests against a small HTTP server on loopback, against files on disk and against a
 * port where nothing listens. Each test starts a request, polls IsDone through WaitDone and then
 * reads the result. Failures must arrive as an Error on the request and not as an exception;
 * ResponseCode stays 0 when no server answered.
 */
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests;

public class WebRequestTests : EngineFixture
{
    static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped before returning, so
        // the port can be bound by a server or, left alone, refuses connections.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    static bool WaitDone(WebRequest r)
    {
        // Waits about 10 seconds at most (2000 times 5 ms). No frame is stepped here, so a request
        // has to finish without the game loop.
        for (int i = 0; i < 2000 && !r.IsDone; i++) System.Threading.Thread.Sleep(5);
        return r.IsDone;
    }

    [Fact]
    public void Get_and_post_reach_a_loopback_server_and_statuses_come_back()
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            // Serves exactly three requests, one for each call below. A further request in this
            // test needs a higher count, or it gets no answer.
            for (int i = 0; i < 3; i++)
            {
                var ctx = await listener.GetContextAsync();
                string body = new StreamReader(ctx.Request.InputStream).ReadToEnd();
                ctx.Response.StatusCode = ctx.Request.Url.AbsolutePath == "/missing" ? 404 : 200;
                // The reply echoes method and body, so the client's text proves what was sent:
                // "GET:" for no body, "POST:hi" for the post.
                var bytes = Encoding.UTF8.GetBytes(ctx.Request.HttpMethod + ":" + body);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
        var get = WebRequest.Get($"http://127.0.0.1:{port}/a");
        Assert.True(WaitDone(get));
        Assert.Equal(200, get.ResponseCode);
        Assert.Equal("GET:", get.Text);
        Assert.Null(get.Error);

        var post = WebRequest.Post($"http://127.0.0.1:{port}/p", new StringContent("hi"));
        Assert.True(WaitDone(post));
        Assert.Equal("POST:hi", post.Text);

        var missing = WebRequest.Get($"http://127.0.0.1:{port}/missing");
        Assert.True(WaitDone(missing));
        // A 404 gives both a code and an Error, unlike a missing file or a refused connection,
        // where the code is 0.
        Assert.Equal(404, missing.ResponseCode);
        Assert.NotNull(missing.Error);
    }

    [Fact]
    public void Plain_paths_and_file_addresses_read_from_disk()
    {
        var f = Path.Combine(Folder, "x.txt");
        File.WriteAllText(f, "file body");
        var plain = WebRequest.Get(f);
        // The same file is asked for by plain path and by file address, and both must give the
        // same text.
        var url = WebRequest.Get("file://" + f);
        var none = WebRequest.Get(Path.Combine(Folder, "none"));
        Assert.True(WaitDone(plain) && WaitDone(url) && WaitDone(none));
        Assert.Equal("file body", plain.Text);
        Assert.Equal("file body", url.Text);
        Assert.NotNull(none.Error);
        Assert.Equal(0, none.ResponseCode);
    }

    [Fact]
    public void A_refused_connection_is_an_error_not_an_exception()
    {
        var r = WebRequest.Get($"http://127.0.0.1:{FreePort()}/");
        Assert.True(WaitDone(r));
        Assert.NotNull(r.Error);
        Assert.Equal(0, r.ResponseCode);
    }
}
