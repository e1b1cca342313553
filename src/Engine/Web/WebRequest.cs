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
/// A body kept in memory is capped (MaxBodyBytes, or the request's own cap): a longer declared
/// length is refused before reading, a body that runs past it fails. GetToFile streams the body
/// into "<path>.part" instead and renames it over the path once whole.
public sealed class WebRequest : IWaitable, IDisposable
{
    /// The most bytes a body kept in memory may have, unless a request names its own cap.
    public static long MaxBodyBytes = DefaultMaxBodyBytes;
    public const long DefaultMaxBodyBytes = 64L << 20;

    // Redirects are followed by WebRedirects, under its rules. The client is made at the first
    // request (or by Prepare), not when a setting of this class is written at start-up.
    static class Shared
    {
        internal static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// Makes the HTTP client ahead of the first request (the start-up warm-up does, off the main thread).
    public static void Prepare() => _ = Shared.Client;

    volatile bool done;
    volatile bool disposed;
    long received;
    long expected = -1;
    readonly CancellationTokenSource abort = new();
    long maxBytes = -1;
    string filePath;

    public string Url { get; }
    public bool IsDone => done;
    /// The HTTP status, or 200 for a file that was read; 0 when nothing came back.
    public long ResponseCode { get; private set; }
    /// The failure's text, or null on success (a status of 400 or more is a failure).
    public string Error { get; private set; }
    /// The body; null for a request that wrote it to a file.
    public byte[] Bytes { get; private set; }
    public string Text => Bytes == null ? null : System.Text.Encoding.UTF8.GetString(Bytes);
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();
    /// The headers as the server sent them; ResponseHeaders holds .NET's parsed and rewritten form
    /// (a "Date" with an offset comes back in GMT there).
    public IReadOnlyDictionary<string, string> RawResponseHeaders { get; private set; } = new Dictionary<string, string>();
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

    /// maxBytes: the cap of this body in memory; MaxBodyBytes when not given.
    public static WebRequest Get(string url, int timeoutSeconds = 0, long maxBytes = -1)
    {
        var r = new WebRequest(url) { maxBytes = maxBytes };
        r.Begin(() => new HttpRequestMessage(HttpMethod.Get, url), timeoutSeconds);
        return r;
    }

    /// A GET whose body goes to a file, never whole into memory: "<path>.part" while it comes, then
    /// flushed and renamed over the path. A failure or an abort deletes the part and leaves the old
    /// file; an error status writes nothing. No folder is made.
    public static WebRequest GetToFile(string url, string path, int timeoutSeconds = 0)
    {
        var r = new WebRequest(url) { filePath = path };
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
            if (filePath != null) AtomicFile.Copy(path, filePath);
            else Bytes = File.ReadAllBytes(path);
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
            var bytes = ContentBundle.ReadEntry(entry, BundleLimits.MaxAssetBytes);
            if (filePath != null) AtomicFile.WriteAllBytes(filePath, bytes);
            else Bytes = bytes;
            Interlocked.Exchange(ref received, bytes.Length);
            ResponseCode = 200;
        }
        catch (FileNotFoundException) { Error = NotFound; }
        catch (Exception e)
        {
            // Any failure ends the request: one that escaped would leave it waiting for ever.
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
            using var resp = await WebRedirects.SendAsync(Shared.Client, req, cts.Token).ConfigureAwait(false);
            ResponseCode = (long)resp.StatusCode;
            // The raw view first: reading the validated view stores the parsed form in its place.
            var raw = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers.NonValidated) raw[h.Key] = h.Value.ToString();
            foreach (var h in resp.Content.Headers.NonValidated) raw[h.Key] = h.Value.ToString();
            RawResponseHeaders = raw;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            ResponseHeaders = headers;
            Interlocked.Exchange(ref expected, resp.Content.Headers.ContentLength ?? -1);
            if (ResponseCode >= 400) Error = $"HTTP/1.1 {ResponseCode} {resp.ReasonPhrase}";
            if (!headersOnly)
            {
                // An error status writes no file.
                if (filePath == null) Bytes = await ReadBody(resp.Content, cts.Token).ConfigureAwait(false);
                else if (Error == null) await ReadBodyToFile(resp.Content, cts.Token).ConfigureAwait(false);
            }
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
        long cap = maxBytes >= 0 ? maxBytes : MaxBodyBytes;
        long total = Interlocked.Read(ref expected);
        if (total > cap) throw new IOException($"the answer declares {total} bytes, more than the {cap} allowed");
        using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var into = new MemoryStream(total > 0 && total <= int.MaxValue ? (int)total : 0);
        var buffer = new byte[16384];
        int n;
        while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (into.Length + n > cap) throw new IOException($"the answer runs past the {cap} bytes allowed");
            into.Write(buffer, 0, n);
            Interlocked.Add(ref received, n);
        }
        return into.Length == into.Capacity ? into.GetBuffer() : into.ToArray();
    }

    async Task ReadBodyToFile(HttpContent content, CancellationToken token)
    {
        var part = filePath + AtomicFile.PartSuffix;
        using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var fs = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            var buffer = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                await fs.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                Interlocked.Add(ref received, n);
            }
            token.ThrowIfCancellationRequested();
            AtomicFile.Commit(fs, part, filePath);
        }
        catch
        {
            fs.Dispose();
            AtomicFile.DeleteQuietly(part);
            throw;
        }
    }
}
