/*
 * Drives the WebUpload component from Lua against a loopback server and checks both ends of the
 * upload. The constructor puts the server address, a result table and the component into script
 * globals, which the test scripts then use. Callbacks append the answer to the table while the
 * test steps frames, and the recorded request is taken apart again to compare its headers and
 * bytes with the file on disk.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Tinderloft.Engine;
using Tinderloft.Tests.Lua;

namespace Tinderloft.Tests;

public class WebUploadTests : LuaHostFixture
{
    static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    readonly LoopbackHttpServer server = new();
    readonly LuaManager lua;

    public WebUploadTests()
    {
        lua = AddLuaManager();
        // Only /up succeeds; other paths get status 500, which the failure test uses. The
        // non-ASCII answer shows that the text reaches the script decoded as UTF-8.
        server.Reply = r => new LoopbackReply { Body = Encoding.UTF8.GetBytes(r.Path == "/up" ? "stored 好" : "no") , Status = r.Path == "/up" ? 200 : 500 };
        lua.State.DoString($"base = '{server.BaseUrl}'; got = {{}}; up = Engine.GameObject.New('u'):AddComponent('WebUpload')");
    }

    string File_(string name, byte[] bytes)
    {
        var p = Path.Combine(Folder, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// The parts of a multipart/form-data body: their header block and their bytes.
    static List<(string headers, byte[] body)> Parts(LoopbackRequest r)
    {
        var type = r.Header("Content-Type");
        Assert.StartsWith("multipart/form-data", type);
        var boundary = type.Split("boundary=")[1].Trim('"');
        // Latin-1 maps each byte to one character and back, so binary content survives the string
        // splitting below unchanged.
        var text = Encoding.Latin1.GetString(r.Body);
        var parts = new List<(string, byte[])>();
        foreach (var chunk in text.Split("--" + boundary).Skip(1))
        {
            // The closing delimiter is the boundary followed by two dashes, so a chunk starting
            // with them ends the list.
            if (chunk.StartsWith("--")) break;
            int split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // For the chunk CRLF, "H", CRLF CRLF, "abc", CRLF the length is 12 and split is 3, so
            // the body starts at 7 and is 12 - 3 - 4 - 2 = 3 characters long.
            var body = chunk.Substring(split + 4, chunk.Length - split - 4 - 2); // the CRLF before the next boundary
            parts.Add((chunk.Substring(2, split - 2), Encoding.Latin1.GetBytes(body)));
        }
        return parts;
    }

    /// <summary>
    /// The PNG signature alone is still sent as file.dat; it takes bytes after it to be named
    /// file.png. The other rows cover content that resembles multipart syntax and an empty file,
    /// which must still produce a part.
    /// </summary>
    public static IEnumerable<object[]> Files() => new[]
    {
        new object[] { Png.Concat(new byte[] { 1, 2, 3 }).ToArray(), "file.png", "image/png" },
        new object[] { Png, "file.dat", "application/octet-stream" },
        new object[] { Encoding.ASCII.GetBytes("plain \r\n--text"), "file.dat", "application/octet-stream" },
        new object[] { new byte[0], "file.dat", "application/octet-stream" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_file_goes_as_one_form_part_named_by_its_kind_and_the_answer_reaches_the_script(byte[] bytes, string fileName, string type)
    {
        var path = File_("f.bin", bytes);
        lua.State.DoString($"up:upload(base .. '/up', [[{path}]], function(text) got[#got + 1] = text end)");
        Assert.True(StepUntil(() => (double)lua.State.DoString("return #got")[0] == 1));
        Assert.Equal("stored 好", lua.State.DoString("return got[1]")[0]);
        var req = server.RequestLog.Single();
        Assert.Equal("POST", req.Method);
        var part = Parts(req).Single();
        Assert.Contains("name=\"file\"", part.headers);
        Assert.Contains("filename=\"" + fileName + "\"", part.headers);
        Assert.Contains("Content-Type: " + type, part.headers);
        Assert.Equal(bytes, part.body);
        var logged = Logged;
        int done = logged.IndexOf("上传完毕");
        Assert.True(done >= 0);
        Assert.Equal("True True", logged[done + 1]);
        Assert.Equal("stored 好", logged[done + 2]);
    }

    [Fact]
    public void A_failed_upload_or_a_missing_file_reports_nothing_and_the_task_can_be_started_by_the_script()
    {
        var path = File_("g.bin", new byte[] { 1 });
        lua.State.DoString($@"
            task = up:uploadFile(base .. '/fails', [[{path}]])
            up:StartTask(task)
            up:upload(base .. '/up', [[{Path.Combine(Folder, "missing.bin")}]], function(t) got[#got + 1] = t end)
            up:upload('file:///etc/hostname', [[{path}]], function(t) got[#got + 1] = t end)");
        Assert.True(StepUntil(() => Logged.Contains("True False")));
        // A few more frames give a wrongly delivered callback the chance to show up before the
        // table is checked.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0.0, lua.State.DoString("return #got")[0]);
        // The one request is the one to /fails: the missing file and the file: address are refused
        // before anything reaches the server.
        Assert.Single(server.RequestLog);
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.Contains("missing.bin"));
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.Contains("file:///etc/hostname"));
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
