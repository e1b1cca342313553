using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Tinderloft.Engine;

/// A web request that a task can wait on (yield it). GET and POST over HTTP; a plain file path or a
/// "file://" address is read from disk; "jar:file://ARCHIVE!/PATH" reads one entry of a zip
/// archive, as an Android package holds its assets. The result fields are written before IsDone turns true.
/// Dispose aborts a running request (it then ends with the error "Request aborted").
public sealed class WebRequest : IWaitable, IDisposable
{
    static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    volatile bool done;
    volatile bool disposed;
    long received;
    long expected = -1;
    readonly CancellationTokenSource abort = new();

    public string Url { get; }
    public bool IsDone => done;
    /// The HTTP status, or 200 for a file that was read; 0 when nothing came back.
    public long ResponseCode { get; private set; }
    /// The failure's text, or null on success (a status of 400 or more is a failure).
    public string Error { get; private set; }
    public byte[] Bytes { get; private set; }
    public string Text => Bytes == null ? null : System.Text.Encoding.UTF8.GetString(Bytes);
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();
    /// Body bytes received so far.
    public long DownloadedBytes => Interlocked.Read(ref received);
    /// From 0 to 1: the share of the declared body received, 1 once done (0 while the length is unknown).
    public float Progress
    {
        get
        {
            if (done) return 1;
            long total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Min(1f, (float)DownloadedBytes / total) : 0;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        abort.Cancel();
    }

    WebRequest(string url) { Url = url; }

    public static WebRequest Get(string url, int timeoutSeconds = 0)
    {
        var r = new WebRequest(url);
        r.Begin(() => new HttpRequestMessage(HttpMethod.Get, url), timeoutSeconds);
        return r;
    }

    /// A GET that reads the status and headers only and leaves the body unread; the time-out covers
    /// the whole request.
    public static WebRequest GetHeaders(string url, TimeSpan timeout)
    {
        var r = new WebRequest(url);
        r.completion = Task.Run(() => r.Send(() => new HttpRequestMessage(HttpMethod.Get, url), timeout, headersOnly: true));
        return r;
    }

    public static WebRequest Post(string url, HttpContent content, int timeoutSeconds = 0)
    {
        var r = new WebRequest(url);
        r.Begin(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = content }, timeoutSeconds);
        return r;
    }

    /// A task that completes with the request.
    public Task<WebRequest> AsTask()
    {
        var tcs = new TaskCompletionSource<WebRequest>();
        completion.ContinueWith(_ => tcs.SetResult(this), TaskScheduler.Default);
        return tcs.Task;
    }

    Task completion = Task.CompletedTask;

    void Begin(Func<HttpRequestMessage> make, int timeoutSeconds)
    {
        if (Url != null && Url.StartsWith(JarScheme, StringComparison.OrdinalIgnoreCase))
        {
            completion = Task.Run(ReadJarEntry);
            return;
        }
        var path = LocalPath(Url);
        if (path != null)
        {
            completion = Task.Run(() => ReadFile(path));
            return;
        }
        completion = Task.Run(() => Send(make, TimeSpan.FromSeconds(timeoutSeconds), headersOnly: false));
    }

    static string LocalPath(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            try { return new Uri(url).LocalPath; } catch (UriFormatException) { return url.Substring(7); }
        }
        if (url.Contains("://")) return null;
        return url;
    }

    void ReadFile(string path)
    {
        try
        {
            Bytes = File.ReadAllBytes(path);
            ResponseCode = 200;
        }
        catch (Exception e)
        {
            Error = e is FileNotFoundException or DirectoryNotFoundException ? NotFound : e.Message;
        }
        done = true;
    }

    const string JarScheme = "jar:file:";
    const string NotFound = "Cannot connect to destination host";

    // The archive part may start with any number of slashes; the entry part is a name from content
    // or scripts, so it must stay inside the archive's folder, be stored once and inflate within
    // the cap of one bundle asset.
    void ReadJarEntry()
    {
        try
        {
            int bang = Url.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0) throw new InvalidDataException("the address has no \"!/\" between the archive and the entry");
            var archive = "/" + Url[JarScheme.Length..bang].TrimStart('/');
            var name = Url[(bang + 2)..];
            if (!BundleNames.IsSafeRelativePath(name) || name.IndexOf('\\') >= 0)
                throw new InvalidDataException("the entry \"" + name + "\" leaves the archive's folder");
            if (!File.Exists(archive)) throw new FileNotFoundException(archive);
            using var zip = System.IO.Compression.ZipFile.OpenRead(archive);
            System.IO.Compression.ZipArchiveEntry entry = null;
            foreach (var e in zip.Entries)
            {
                if (e.FullName != name) continue;
                if (entry != null) throw new InvalidDataException("the archive holds the entry \"" + name + "\" twice");
                entry = e;
            }
            if (entry == null) throw new FileNotFoundException(name);
            Bytes = ContentBundle.ReadEntry(entry, BundleLimits.MaxAssetBytes);
            Interlocked.Exchange(ref received, Bytes.Length);
            ResponseCode = 200;
        }
        catch (FileNotFoundException) { Error = NotFound; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Error = Url + ": " + e.Message;
        }
        done = true;
    }

    async Task Send(Func<HttpRequestMessage> make, TimeSpan timeout, bool headersOnly)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        if (timeout > TimeSpan.Zero) cts.CancelAfter(timeout);
        try
        {
            using var req = make();
            using var resp = await client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            ResponseCode = (long)resp.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            ResponseHeaders = headers;
            Interlocked.Exchange(ref expected, resp.Content.Headers.ContentLength ?? -1);
            if (!headersOnly) Bytes = await ReadBody(resp.Content, cts.Token).ConfigureAwait(false);
            if (ResponseCode >= 400) Error = $"HTTP/1.1 {ResponseCode} {resp.ReasonPhrase}";
        }
        catch (OperationCanceledException)
        {
            Error = disposed ? "Request aborted" : "Request timeout";
        }
        catch (Exception e)
        {
            Error = e.InnerException?.Message ?? e.Message;
        }
        done = true;
    }

    async Task<byte[]> ReadBody(HttpContent content, CancellationToken token)
    {
        using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        long total = Interlocked.Read(ref expected);
        var into = new MemoryStream(total > 0 && total <= 64 << 20 ? (int)total : 0);
        var buffer = new byte[16384];
        int n;
        while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            into.Write(buffer, 0, n);
            Interlocked.Add(ref received, n);
        }
        return into.ToArray();
    }
}
