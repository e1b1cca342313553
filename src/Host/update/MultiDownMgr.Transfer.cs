using System;
using System.IO;
using System.Net.Http;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft;

// The transfer side, on pool threads; it writes only its own record and sets isDone last.
// Steps: wait for the response (ResponseCb, redirects under WebRedirects' rules), open
// "<path>.part" for a 200, copy the body in pieces of BufferSize (ReadDataCb) within the record's
// byte bound, check its digest, flush it and move it over the path unless the record was stopped.
// A failure or a stop deletes the part, so an old file at the path stays as it was.
public sealed partial class MultiDownMgr
{
    static async Task Transfer(MultiDownObj o, HttpClient client)
    {
        TransferWatchdog.Watch(o);
        try
        {
            if (await ResponseCb(o, client).ConfigureAwait(false)) await ReadDataCb(o).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(o, EMDErr.ReadStream, e);
        }
        finally
        {
            TransferWatchdog.Forget(o);
        }
    }

    // True when the body is to be read.
    static async Task<bool> ResponseCb(MultiDownObj o, HttpClient client)
    {
        HttpResponseMessage rsp;
        try
        {
            rsp = await WebRedirects.SendAsync(client, o.httpReq, o.cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(o, EMDErr.GetResponse, e);
            return false;
        }
        try
        {
            if (rsp == null)
            {
                Close(o);
                o.code = (int)EMDErr.NullResponse;
                o.isDone = true;
                return false;
            }
            o.httpRsp = rsp;
            o.code = (int)rsp.StatusCode;
            if (o.code != 200)
            {
                // Nothing of the file is touched for any other status.
                Close(o);
                o.isDone = true;
                return false;
            }
            long declared = rsp.Content.Headers.ContentLength ?? -1;
            if (o.maxBytes >= 0 && declared > o.maxBytes)
            {
                Fail(o, EMDErr.ReadStream, new IOException($"the answer declares {declared} bytes, more than the {o.maxBytes} the file may have"));
                return false;
            }
            o.rspStream = await rsp.Content.ReadAsStreamAsync(o.cancel.Token).ConfigureAwait(false);
            var folder = Path.GetDirectoryName(o.path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            // No buffering of our own: each piece reaches the file before the next read. The part is
            // ours to delete only once opened: another transfer to the same path may hold it.
            var part = o.path + ".part";
            o.fs = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            o.partPath = part;
            o.buffer = new byte[BufferSize];
            return true;
        }
        catch (Exception e)
        {
            Fail(o, EMDErr.GetResponse, e);
            return false;
        }
    }

    static async Task ReadDataCb(MultiDownObj o)
    {
        try
        {
            var body = o.rspStream;
            var fs = o.fs;
            var buffer = o.buffer;
            var token = o.cancel.Token;
            using var md5 = o.digest != null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
            long total = 0;
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false)) > 0)
            {
                Volatile.Write(ref o.lastProgress, Environment.TickCount64);
                total += n;
                if (o.maxBytes >= 0 && total > o.maxBytes)
                    throw new IOException($"the answer runs past the {o.maxBytes} bytes the file may have");
                fs.Write(buffer, 0, n);
                fs.Flush();
                md5?.AppendData(buffer, 0, n);
            }
            if (md5 != null)
            {
                var got = Convert.ToHexStringLower(md5.GetHashAndReset());
                if (got != o.digest) throw new IOException($"the body's digest {got} differs from the listed {o.digest}");
            }
            lock (o)
            {
                if (o.stopped) throw new OperationCanceledException("the download was stopped");
                o.fs = null;
                // Commit flushes the part to the disk, renames it and flushes the folder.
                AtomicFile.Commit(fs, o.partPath, o.path);
                o.partPath = null;
            }
            Close(o);
            o.code = 200;
            o.isDone = true;
        }
        catch (Exception e)
        {
            Fail(o, EMDErr.ReadStream, e);
        }
    }

    static void Fail(MultiDownObj o, EMDErr code, Exception e)
    {
        if (o.isDone) return;
        Close(o);
        if (o.partPath != null)
        {
            try { File.Delete(o.partPath); }
            catch (Exception d) { Log.Warning("could not delete " + o.partPath + ": " + d.Message); }
            o.partPath = null;
        }
        o.code = (int)code;
        o.path = o.timedOut ? $"no data from {o.url} for {o.timeoutMs} ms" : e.Message;
        o.isDone = true;
    }
}
