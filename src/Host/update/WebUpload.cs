using System;
using System.Collections;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// Posts one local file as a form (one part "file") and hands the server's answer to a script function.
public sealed class WebUpload : Component
{
    const int TimeoutSeconds = 10;
    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public LuaFunction luaCallback;

    public void upload(string url, string filePath, LuaFunction func)
    {
        if (!ReferenceEquals(luaCallback, func)) luaCallback?.Dispose();
        luaCallback = func;
        StartTask(uploadFile(url, filePath));
    }

    /// The upload task, not started; it reports to the function set when it ends.
    public IEnumerator uploadFile(string url, string filePath) => Upload(url, filePath);

    // Steps: read the file; build the form; POST it (10 s); log "上传完毕" and "<done> <no error>";
    // on success log the answer and hand it to the function, once; dispose the request.
    IEnumerator Upload(string url, string filePath)
    {
        var form = Form(url, filePath);
        if (form == null) yield break;
        var req = WebRequest.Post(url, form, TimeoutSeconds);
        try
        {
            // Inside the try: a component destroyed meanwhile still aborts and frees the request.
            yield return req;
            bool ok = string.IsNullOrEmpty(req.Error);
            Log.Info("上传完毕");
            Log.Info($"{req.IsDone} {ok}");
            if (req.IsDone && ok)
            {
                var text = req.Text ?? "";
                Log.Info(text);
                var fn = luaCallback;
                luaCallback = null;
                if (fn != null)
                {
                    try { if (fn.IsValid) fn.Invoke(text); }
                    finally { fn.Dispose(); }
                }
            }
        }
        finally
        {
            req.Dispose();
            form.Dispose();
        }
    }

    protected override void OnDestroy()
    {
        luaCallback?.Dispose();
        luaCallback = null;
    }

    static MultipartFormDataContent Form(string url, string filePath)
    {
        if (!WebAddress.IsWeb(url))
        {
            Log.Error("upload refused: only http and https addresses take uploads: " + url);
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(filePath); }
        catch (Exception e)
        {
            Log.Error("upload of " + filePath + " failed: " + e.Message);
            return null;
        }
        bool png = bytes.Length > PngSignature.Length && bytes.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature);
        var part = new ByteArrayContent(bytes);
        part.Headers.ContentType = new MediaTypeHeaderValue(png ? "image/png" : "application/octet-stream");
        // Quoted names, as strict form parsers expect them.
        part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = "\"file\"", FileName = png ? "\"file.png\"" : "\"file.dat\"" };
        var form = new MultipartFormDataContent();
        form.Add(part);
        return form;
    }
}
