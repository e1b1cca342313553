using System;
using System.Net.Http;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft;

/// The one HTTP client of the download manager, for the whole process. A new connection limit
/// after the first request builds a new handler for later requests; running transfers keep theirs.
static class DownloadClient
{
    static readonly object gate = new();
    static HttpClient client;
    static int limit = 32;

    public static int ConnectLimit { get { lock (gate) return limit; } }

    public static HttpClient Current
    {
        get
        {
            lock (gate) return client ??= Make(limit);
        }
    }

    public static void SetConnectLimit(int value)
    {
        if (value < 1)
        {
            Log.Warning($"connectLimit {value} ignored: it must be at least 1");
            return;
        }
        lock (gate)
        {
            if (value == limit) return;
            limit = value;
            // The old client is left to its running transfers; its idle connections time out.
            client = null;
        }
    }

    static HttpClient Make(int perServer) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = perServer,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        // Redirects go through WebRedirects and its rules.
        AllowAutoRedirect = false,
    })
    {
        // The manager runs its own time-outs (no byte for `timeout` milliseconds).
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
