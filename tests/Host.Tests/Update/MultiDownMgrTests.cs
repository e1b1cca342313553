/*
 * Tests MultiDownMgr against a loopback server. Transfers run in the background, while their
 * callbacks run in the manager's pass over objList during a frame, so a test must step frames to
 * see a report. A report carries the HTTP status or a negative code: -10001 for an unusable
 * address, -10002 when the response or the target file cannot be opened, -10003 for a scheme that
 * is not supported, -10004 for a body that breaks off. Data goes to a ".part" file beside the
 * target, which only a whole 200 body replaces.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

namespace Tinderloft.Tests;

public class MultiDownMgrTests : DownloadFixture
{
    /// <summary>
    /// Filled in callback order, which the tests on ordering rely on.
    /// </summary>
    readonly List<(string url, int code)> reports = new();

    void Record(string url, int code) => reports.Add((url, code));

    /// <summary>
    /// Passes at n or more, so a test that must rule out extra reports checks the exact list or
    /// count afterwards.
    /// </summary>
    bool AllReported(int n) => StepUntil(() => reports.Count >= n, 2000);

    /// <summary>
    /// The last two rows answer 200 but deliver too little (3000 of 5000 bytes, 100 of 5000
    /// declared), so the code is -10004 instead of the status. A 206 keeps the old file although
    /// its body arrives complete.
    /// </summary>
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
        // Null and "" differ here: the empty 200 body expects "", an emptied file, while the 404
        // row has null and falls back to "old".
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
        // Folders are made only once a 200 has come, so a 404 leaves no trace on disk.
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
        Assert.Equal(3, new FileInfo(deep).Length);
    }

    [Fact]
    public void A_file_that_cannot_be_made_reports_the_open_failure_and_a_bad_limit_is_ignored()
    {
        Server.Reply = _ => new LoopbackReply { Body = new byte[10] };
        var blocker = Path.Combine(Files, "blocker");
        File.WriteAllText(blocker, "keep");
        // The parent of the target is a regular file, so neither the folder nor the file can be
        // made.
        var o = new MultiDownObj(Url("/x"), Path.Combine(blocker, "x.bin"), Record);
        var mgr = MultiDownMgr.Instance;
        // Zero is refused with a warning and the earlier limit stays in force; the request below
        // still runs.
        mgr.connectLimit = 0;
        mgr.RequestObj(o);
        Assert.True(AllReported(1));
        Assert.Equal(-10002, reports[0].code);
        // On this failure path is overwritten with the message, so a caller that needs the target
        // afterwards must keep its own copy.
        Assert.NotEqual(Path.Combine(blocker, "x.bin"), o.path);
        Assert.Equal("keep", File.ReadAllText(blocker));
        Assert.Equal(1, CountLogs("connectLimit 0 ignored", Engine.LogLevel.Warning));
    }

    /// <summary>
    /// The first two do not parse as an address; the other three do, but have a scheme the manager
    /// does not load.
    /// </summary>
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
        // Even a request that fails at its start is not reported from inside RequestObj; the
        // callback waits for the next frame.
        Assert.Empty(reports);
        Frame();
        Assert.Equal((url, code), Assert.Single(reports));
        Assert.False(File.Exists(path));
        // -10003 leaves path as given. For -10001 this line compares path with itself, and the
        // next one checks that it was replaced.
        Assert.Equal(code == -10003 ? path : seen.path, seen.path);
        if (code == -10001) Assert.NotEqual(path, seen.path);
        Assert.Empty(mgr.objList);
        Assert.Empty(Server.RequestLog);
    }

    [Fact]
    public void A_refused_connection_reports_the_response_failure_with_its_message()
    {
        // The port is read before the server goes, so the request meets a port on which nothing
        // listens any more.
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
        // Added directly and not through RequestObj, so no transfer starts; it only marks the old
        // list, which the second manager must not inherit.
        first.objList.Add(new MultiDownObj("http://127.0.0.1:1/", "p", null));
        Engine.EngineObject.Destroy(first.GameObject);
        Frame();
        var second = MultiDownMgr.Instance;
        Assert.NotSame(first, second);
        Assert.Empty(second.objList);
    }

    /// <summary>
    /// Requests a file named like the last part of its address. The report is recorded before
    /// onReport runs, so a callback that throws or stops records is still listed.
    /// </summary>
    MultiDownObj Req(string name, System.Action onReport = null)
    {
        var o = new MultiDownObj(Url("/" + name), Path.Combine(Files, name), (u, c) => { Record(u, c); onReport?.Invoke(); });
        MultiDownMgr.Instance.RequestObj(o);
        return o;
    }

    /// <summary>
    /// Waits without stepping frames: the transfers finish but stay unreported, so the next Frame
    /// finds them all in a single pass.
    /// </summary>
    void WaitDone(params MultiDownObj[] records) =>
        Assert.True(System.Threading.SpinWait.SpinUntil(() => records.All(o => o.isDone), 5000));

    /// <summary>
    /// An address without a slash stays whole, since LastIndexOf gives -1 and the substring then
    /// starts at 0.
    /// </summary>
    string[] Reported => reports.Select(r => r.url.Substring(r.url.LastIndexOf('/') + 1)).ToArray();

    [Fact]
    public void A_callback_that_stops_records_leaves_every_other_finished_record_reported_once_in_order()
    {
        // The slow reply stalls before its first body byte, so that record is still unfinished
        // during the pass and is left out of WaitDone.
        Server.Reply = r => r.Path == "/slow" ? new LoopbackReply { StallAfterBytes = 0, Body = new byte[10] } : new LoopbackReply { Body = new byte[10] };
        var mgr = MultiDownMgr.Instance;
        var slow = Req("slow");
        var a = Req("a", () => mgr.StopDown(slow.url)); // drops an earlier record that has not finished
        var b = Req("b");
        // By then d has finished too but comes later in the list, so stopping it must suppress its
        // report.
        var c = Req("c", () => mgr.StopDown(Url("/d")));
        var d = Req("d");
        var e = Req("e", () => mgr.RequestObj(new MultiDownObj("bad address", Path.Combine(Files, "bad"), Record)));
        var f = Req("f");
        WaitDone(a, b, c, d, e, f);
        // Removing slow during a's callback moves the later records down by one; a pass that
        // merely advanced its index would miss b.
        Frame();
        // the request that e's callback makes fails at its start and is reached by the same pass
        Assert.Equal(new[] { "a", "b", "c", "e", "f", "bad address" }, Reported);
        Assert.Equal(-10001, reports[^1].code);
        Assert.Empty(mgr.objList);
    }

    [Fact]
    public void Stop_all_in_a_callback_ends_the_pass_and_a_failing_callback_does_not_stop_it()
    {
        Server.Reply = _ => new LoopbackReply { Body = new byte[10] };
        var mgr = MultiDownMgr.Instance;
        var a = Req("a", () => throw new System.InvalidOperationException("boom"));
        var b = Req("b", () => mgr.StopAll());
        var c = Req("c");
        WaitDone(a, b, c);
        Frame();
        // The second frame would show a being reported again if its exception had left the record
        // in the list, or c if StopAll had not dropped it.
        Frame();
        Assert.Equal(new[] { "a", "b" }, Reported);
        Assert.Empty(mgr.objList);
        Assert.Equal(1, CountLogs("boom", Engine.LogLevel.Error));
    }

    [Fact]
    public void Two_requests_for_one_address_are_reported_apart_and_stop_down_drops_both()
    {
        Server.Reply = _ => new LoopbackReply { Body = new byte[10] };
        var mgr = MultiDownMgr.Instance;
        var o1 = new MultiDownObj(Url("/same"), Path.Combine(Files, "one"), Record);
        var o2 = new MultiDownObj(Url("/same"), Path.Combine(Files, "two"), Record);
        mgr.RequestObj(o1);
        mgr.RequestObj(o2);
        // Records are told apart by object, not by address: both finish, each into its own file.
        Assert.True(AllReported(2));
        Assert.Equal(new[] { "same", "same" }, Reported);
        mgr.RequestObj(new MultiDownObj(Url("/same"), Path.Combine(Files, "three"), Record));
        mgr.RequestObj(new MultiDownObj(Url("/same"), Path.Combine(Files, "four"), Record));
        mgr.StopDown(Url("/same"));
        Assert.Empty(mgr.objList);
        // Gives the stopped transfers time to end, so a late report would raise the count above
        // the 2 of the first half.
        for (int i = 0; i < 20; i++) { Frame(); System.Threading.Thread.Sleep(2); }
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void The_script_function_gets_code_url_and_path_before_the_action_and_is_released()
    {
        var lua = new Tinderloft.Scripting.LuaState();
        try
        {
            Server.Reply = _ => new LoopbackReply { Body = new byte[10] };
            lua.DoString("calls = {}");
            var fn = (Tinderloft.Scripting.LuaFunction)lua.DoString("return function(...) calls[#calls + 1] = { ... } end")[0];
            var path = Path.Combine(Files, "lua.bin");
            // Records the number of script calls so far in place of the status code: 1 if the
            // script function ran first, 0 if the action did.
            var o = new MultiDownObj(Url("/lua"), path, (u, c) => Record(u, (int)(double)lua.DoString("return #calls")[0]));
            o.luaFn = fn;
            MultiDownMgr.Instance.RequestObj(o);
            Assert.True(AllReported(1));
            // Lua numbers come back as double, hence 200.0.
            Assert.Equal(new object[] { 200.0, Url("/lua"), path }, lua.DoString("return unpack(calls[1])"));
            Assert.Equal(1, reports[0].code); // the function ran before the action
            Assert.False(fn.IsValid);
        }
        finally { lua.Dispose(); }
    }

    [Fact]
    public void A_body_that_stalls_or_headers_that_never_come_end_at_the_time_out_and_keep_the_old_file()
    {
        // The stalled reply has sent its headers and 1500 of 5000 bytes, so it fails in the body
        // (-10004); the silent one holds its headers far beyond the 300 ms and fails as a missing
        // response (-10002).
        Server.Reply = r => r.Path == "/stall"
            ? new LoopbackReply { Body = new byte[5000], StallAfterBytes = 1500 }
            : new LoopbackReply { Body = new byte[10], DelayBeforeHeadersMs = 20000 };
        var mgr = MultiDownMgr.Instance;
        mgr.timeout = 300;
        var path = Path.Combine(Files, "kept.txt");
        File.WriteAllText(path, "old");
        var stall = new MultiDownObj(Url("/stall"), path, Record);
        var silent = new MultiDownObj(Url("/silent"), Path.Combine(Files, "silent"), Record);
        mgr.RequestObj(stall);
        mgr.RequestObj(silent);
        Assert.True(AllReported(2));
        // Both run into the same limit, so their order is not fixed and only membership is
        // checked.
        Assert.Contains((Url("/stall"), -10004), reports);
        Assert.Contains((Url("/silent"), -10002), reports);
        Assert.Contains("300 ms", stall.path);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void A_second_transfer_to_a_busy_path_fails_without_harming_the_first()
    {
        Server.Reply = r => r.Path == "/stall"
            ? new LoopbackReply { Body = new byte[5000], StallAfterBytes = 1000 }
            : new LoopbackReply { Body = new byte[10] };
        var mgr = MultiDownMgr.Instance;
        mgr.timeout = 1500;
        var path = Path.Combine(Files, "busy.txt");
        File.WriteAllText(path, "old");
        mgr.Request(Url("/stall"), path, Record);
        // The second request may start only once the first one holds the part file; otherwise
        // either could win the path.
        Assert.True(System.Threading.SpinWait.SpinUntil(() => File.Exists(path + ".part"), 5000));
        mgr.Request(Url("/ok"), path, Record);
        Assert.True(AllReported(1));
        // The busy path fails at once, long before the first transfer's 1500 ms are over, so this
        // report comes first.
        Assert.Equal((Url("/ok"), -10002), reports[0]);
        // The loser must not delete a part file that belongs to the running transfer.
        Assert.True(File.Exists(path + ".part"));
        Assert.True(AllReported(2));
        Assert.Equal((Url("/stall"), -10004), reports[1]);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(PartFiles());
    }

    [Fact]
    public void The_connection_limit_holds_on_the_server_and_connections_are_kept_alive()
    {
        var mgr = MultiDownMgr.Instance;
        try
        {
            // The delay keeps requests open long enough to overlap; without it the limit might
            // never be reached.
            Server.Reply = _ => new LoopbackReply { Body = new byte[100], DelayBeforeHeadersMs = 100 };
            mgr.keepAlive = false;
            for (int i = 0; i < 4; i++) Req("c" + i);
            Assert.True(AllReported(4));
            Assert.Equal(4, Server.Connections);
            Assert.All(Server.RequestLog, r => Assert.Equal("close", r.Header("Connection")));

            reports.Clear();
            // The counters are cleared along with the reports, so the four connections above do
            // not count in the second half.
            Server.ResetCounters();
            mgr.keepAlive = true;
            mgr.connectLimit = 3; // after earlier requests: later ones get a new handler
            for (int i = 0; i < 12; i++) Req("n" + i);
            Assert.True(AllReported(12));
            Assert.All(reports, r => Assert.Equal(200, r.code));
            // Twelve overlapping requests reach the limit of 3 exactly, and the same three
            // connections serve them all, about four each.
            Assert.Equal(3, Server.MaxOpenRequests);
            Assert.Equal(3, Server.Connections);
        }
        finally { mgr.connectLimit = 32; }
    }
}
