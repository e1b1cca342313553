using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

namespace Tinderloft.Tests;

public class MultiDownMgrTests : DownloadFixture
{
    readonly List<(string url, int code)> reports = new();

    void Record(string url, int code) => reports.Add((url, code));

    bool AllReported(int n) => StepUntil(() => reports.Count >= n, 2000);

    public static IEnumerable<object[]> Outcomes() => new[]
    {
        // name, reply, expected code, expected file content (null: the old file is kept)
        new object[] { "ok", new LoopbackReply { Body = Encoding.ASCII.GetBytes("fresh") }, 200, "fresh" },
        new object[] { "empty body", new LoopbackReply(), 200, "" },
        new object[] { "404", LoopbackReply.Status404, 404, null },
        new object[] { "304", new LoopbackReply { Status = 304 }, 304, null },
        new object[] { "206", new LoopbackReply { Status = 206, Body = Encoding.ASCII.GetBytes("part") }, 206, null },
        new object[] { "500", new LoopbackReply { Status = 500 }, 500, null },
        new object[] { "closed in the body", new LoopbackReply { Body = new byte[5000], CloseAfterBytes = 3000 }, -10004, null },
        new object[] { "longer length declared", new LoopbackReply { Body = new byte[100], ContentLength = 5000 }, -10004, null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_reply_gives_its_code_and_only_a_whole_200_body_replaces_the_file(string name, LoopbackReply reply, int code, string content)
    {
        var path = Path.Combine(Files, "a.txt");
        File.WriteAllText(path, "old");
        Server.Reply = _ => reply;
        MultiDownMgr.Instance.Request(Url("/a.txt"), path, Record);
        Assert.True(AllReported(1), name);
        Assert.Equal((Url("/a.txt"), code), reports[0]);
        Assert.Equal(content ?? "old", File.ReadAllText(path));
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void Other_statuses_make_no_folder_and_a_200_makes_the_missing_folders()
    {
        Server.Reply = r => r.Path == "/x" ? new LoopbackReply { Body = new byte[3] } : LoopbackReply.Status404;
        var missing = Path.Combine(Files, "none", "a.bin");
        var deep = Path.Combine(Files, "d1", "d2", "x.bin");
        MultiDownMgr.Instance.Request(Url("/missing"), missing, Record);
        MultiDownMgr.Instance.Request(Url("/x"), deep, Record);
        Assert.True(AllReported(2));
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
        Assert.Equal(3, new FileInfo(deep).Length);
    }

    [Theory]
    [InlineData("not an address", -10001)]
    [InlineData("", -10001)]
    [InlineData("file:///etc/hostname", -10003)]
    [InlineData("ftp://127.0.0.1/x", -10003)]
    [InlineData("jar:file:///x.jar!/a", -10003)]
    public void Bad_addresses_are_reported_by_the_next_pass_and_nothing_is_read(string url, int code)
    {
        var path = Path.Combine(Files, "b.txt");
        var mgr = MultiDownMgr.Instance;
        MultiDownObj seen = null;
        mgr.RequestObj(seen = new MultiDownObj(url, path, Record));
        Assert.Empty(reports);
        Frame();
        Assert.Equal((url, code), Assert.Single(reports));
        Assert.False(File.Exists(path));
        Assert.Equal(code == -10003 ? path : seen.path, seen.path);
        if (code == -10001) Assert.NotEqual(path, seen.path);
        Assert.Empty(mgr.objList);
        Assert.Empty(Server.RequestLog);
    }

    [Fact]
    public void A_refused_connection_reports_the_response_failure_with_its_message()
    {
        var port = Server.Port;
        Server.Dispose();
        var o = new MultiDownObj($"http://127.0.0.1:{port}/x", Path.Combine(Files, "x"), Record);
        MultiDownMgr.Instance.RequestObj(o);
        Assert.True(AllReported(1));
        Assert.Equal(-10002, reports[0].code);
        Assert.False(string.IsNullOrEmpty(o.path));
        Assert.NotEqual(Path.Combine(Files, "x"), o.path);
    }

    [Fact]
    public void A_new_manager_comes_after_the_old_object_is_destroyed()
    {
        var first = MultiDownMgr.Instance;
        Assert.Same(first, MultiDownMgr.Instance);
        Assert.Equal("MultiDownloader", first.GameObject.Name);
        first.objList.Add(new MultiDownObj("http://127.0.0.1:1/", "p", null));
        Engine.EngineObject.Destroy(first.GameObject);
        Frame();
        var second = MultiDownMgr.Instance;
        Assert.NotSame(first, second);
        Assert.Empty(second.objList);
    }
}
