/*
 * Drives MultiDownMgr and WebRequest against loopback servers that send too much, send the wrong
 * body, stall or redirect. A test sets Server.Reply, starts a transfer, waits, then checks the
 * reported code or error and the files on disk. Manager tests step frames until Record has stored
 * a report, while WebRequest tests just wait for IsDone. Where timing matters, a gate task holds a
 * reply halfway, so that the stop surely falls inside the transfer.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;
using static Tinderloft.Tests.UpdateFixture;

namespace Tinderloft.Tests.Hostile;

/// The download manager and the engine's web request against a hostile loopback server: bodies
/// past their bound, wrong digests, transfers stopped while they run, redirects off the rules.
public sealed class HostileDownloadTests : DownloadFixture
{
    readonly List<(string url, int code)> reports = new();
    /// <summary>
    /// Listens on a second loopback address, so a redirect to it counts as leaving the host without
    /// leaving the machine.
    /// </summary>
    readonly LoopbackHttpServer away = new(address: "127.0.0.2");
    /// <summary>
    /// The cap is static and shared by all requests; Dispose writes this value back.
    /// </summary>
    readonly long savedCap = WebRequest.MaxBodyBytes;

    void Record(string url, int code) => reports.Add((url, code));

    static readonly byte[] Good = Encoding.ASCII.GetBytes("the listed body");

    /// <summary>
    /// The first row's bound equals the body's 15 bytes, so the bound is inclusive. The next two
    /// send 1,048,576 bytes against a bound of 2048, once declared and once only found out while
    /// reading. The last passes -1 as its bound, so the digest alone decides. Each refusal reports
    /// -10004.
    /// </summary>
    public static IEnumerable<object[]> Bounded_bodies() => new[]
    {
        // name, reply, byte bound, digest, expected code
        new object[] { "within bound and digest", new LoopbackReply { Body = Good }, (long)Good.Length, Md5(Good), 200 },
        new object[] { "declared past the bound", new LoopbackReply { GeneratedBytes = 1 << 20 }, 2048L, null, -10004 },
        new object[] { "no length, runs past the bound", new LoopbackReply { GeneratedBytes = 1 << 20, NoLength = true }, 2048L, null, -10004 },
        new object[] { "wrong digest", new LoopbackReply { Body = Encoding.ASCII.GetBytes("a hostile body") }, -1L, Md5(Good), -10004 },
    };

    [Theory]
    [MemberData(nameof(Bounded_bodies))]
    public void Only_a_body_within_its_bound_and_of_its_digest_replaces_the_file(string name, LoopbackReply reply, long bound, string digest, int code)
    {
        Server.Reply = _ => reply;
        var path = Path.Combine(Files, "news.unity3d");
        // The old content shows that a refused body never touches the target file.
        File.WriteAllText(path, "old");
        MultiDownMgr.Instance.Request(Url("/news.unity3d"), path, Record, bound, digest);
        Assert.True(StepUntil(() => reports.Count == 1, 2000), name);
        Assert.Equal(code, reports[0].code);
        Assert.Equal(code == 200 ? Good : Encoding.ASCII.GetBytes("old"), File.ReadAllBytes(path));
        Assert.Empty(PartFiles());
    }

    public static IEnumerable<object[]> Stops() => new[] { new object[] { "StopAll" }, new object[] { "StopDown" }, new object[] { "destroy" } };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stopped_transfer_writes_nothing_under_its_name_and_leaves_no_part(string how)
    {
        const int count = 20;
        var gate = new TaskCompletionSource();
        // Each reply sends 1000 of its 50,000 bytes and then waits for the gate, so the transfers
        // are all unfinished when the stop comes.
        Server.Reply = _ => new LoopbackReply { Body = new byte[50_000], HoldAfterBytes = 1000, Hold = gate.Task };
        var mgr = MultiDownMgr.Instance;
        for (int i = 0; i < count; i++) mgr.Request(Url("/f" + i), Path.Combine(Files, "f" + i), Record);
        // Twenty part files prove that every transfer is under way; stopping earlier would test
        // only queued requests.
        Assert.True(SpinWait.SpinUntil(() => PartFiles().Length == count, 10_000), "the transfers did not start");
        if (how == "StopAll") mgr.StopAll();
        else if (how == "StopDown") for (int i = 0; i < count; i++) mgr.StopDown(Url("/f" + i));
        else
        {
            EngineObject.Destroy(mgr.GameObject);
            // A frame runs after Destroy so that the engine can carry out the removal.
            Frame();
        }
        // Opened only after the stop, so the remaining bytes are free to arrive and would show up
        // as files if the stop had not held.
        gate.SetResult();
        Assert.True(SpinWait.SpinUntil(() => Server.OpenRequests == 0 && PartFiles().Length == 0, 10_000), "parts left: " + PartFiles().Length);
        // Any late report would be delivered in these frames, before the list is checked.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Empty(Directory.GetFiles(Files));
        Assert.Empty(reports);
    }

    /// <summary>
    /// The request count includes the first one: /start and /ok make 2, a refused hop leaves 1, and
    /// the loop makes one plus the allowed number of redirects.
    /// </summary>
    public static IEnumerable<object[]> Redirects() => new[]
    {
        // name, where the first answer points (AWAY: the other loopback host), expected code, requests the server sees
        new object[] { "same host", "/ok", 200, 2 },
        new object[] { "another host over http", "AWAY/ok", -10002, 1 },
        new object[] { "to itself without end", "/loop", -10002, 1 + WebRedirects.MaxRedirects },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_stay_on_the_loopback_host_and_end_after_a_few(string name, string location, int code, int requests)
    {
        var to = location.Replace("AWAY", away.BaseUrl);
        // /ok answers with the body, /loop points to itself, and any other path points to the
        // row's target.
        Server.Reply = r => r.Path == "/ok" ? new LoopbackReply { Body = Good } : LoopbackReply.Redirect(r.Path == "/loop" ? "/loop" : to);
        away.Reply = _ => new LoopbackReply { Body = Good };
        var first = location == "/loop" ? "/loop" : "/start";

        MultiDownMgr.Instance.Request(Url(first), Path.Combine(Files, "r"), Record);
        Assert.True(StepUntil(() => reports.Count == 1, 2000), name);
        Assert.Equal(code, reports[0].code);
        Assert.Equal(requests, Server.RequestLog.Count);

        // the engine's web request keeps the same rules
        var www = WebRequest.Get(Url(first), 10);
        Assert.True(SpinWait.SpinUntil(() => www.IsDone, 10_000));
        Assert.Equal(code == 200 ? null : "redirect", www.Error == null ? null : "redirect");
        if (code != 200) Assert.Contains("redirect", www.Error);
        // The log still holds the manager's requests, so an equal number from WebRequest doubles
        // it: 2 becomes 4 for the same host.
        Assert.Equal(2 * requests, Server.RequestLog.Count);
        // The refused address must not be contacted at all, by either client.
        Assert.Empty(away.RequestLog);
    }

    /// <summary>
    /// A null refusal means that the redirect is allowed. Another port on the loopback host is
    /// accepted, and so is leaving loopback for https, but not for plain http.
    /// </summary>
    [Theory]
    [InlineData("https://a.example/x", "http://a.example/x", "from https to plain http")]
    [InlineData("https://a.example/x", "https://b.example/x", null)]
    [InlineData("http://127.0.0.1:5/x", "http://127.0.0.1:6/y", null)]
    [InlineData("http://127.0.0.1:5/x", "http://10.0.0.1/y", "from a loopback address to another host")]
    [InlineData("http://127.0.0.1:5/x", "https://cdn.example/y", null)]
    [InlineData("http://127.0.0.1:5/x", "file:///etc/passwd", "to a file address")]
    public void A_redirect_keeps_the_https_rule(string from, string to, string refusal)
    {
        // On a first hop the starting address and the current address are the same, so it is
        // passed twice.
        var why = WebRedirects.Refusal(new Uri(from), new Uri(from), new Uri(to));
        if (refusal == null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    /// <summary>
    /// The chain began on http and has since moved to https; the step back down is refused although
    /// the first address was not https.
    /// </summary>
    [Fact]
    public void A_redirect_from_https_to_http_on_a_later_hop_is_refused_too() =>
        Assert.NotNull(WebRedirects.Refusal(new Uri("http://127.0.0.1:5/"), new Uri("https://cdn.example/a"), new Uri("http://cdn.example/b")));

    /// <summary>
    /// With a cap of 10,000 a declared length of 1,048,576 is refused by its header, while a body
    /// without a length is caught as its bytes are counted.
    /// </summary>
    public static IEnumerable<object[]> Memory_bodies() => new[]
    {
        new object[] { "within the cap", new LoopbackReply { Body = new byte[4000] }, null },
        new object[] { "declared past the cap", new LoopbackReply { GeneratedBytes = 1 << 20 }, "declares 1048576 bytes, more than the 10000 allowed" },
        new object[] { "no length, runs past the cap", new LoopbackReply { GeneratedBytes = 1 << 20, NoLength = true }, "runs past the 10000 bytes allowed" },
    };

    [Theory]
    [MemberData(nameof(Memory_bodies))]
    public void A_body_kept_in_memory_fails_clearly_past_its_cap(string name, LoopbackReply reply, string error)
    {
        WebRequest.MaxBodyBytes = 10_000;
        Server.Reply = _ => reply;
        var www = WebRequest.Get(Url("/b"), 10);
        Assert.True(SpinWait.SpinUntil(() => www.IsDone, 10_000), name);
        if (error == null)
        {
            Assert.Null(www.Error);
            Assert.Equal(4000, www.Bytes.Length);
        }
        else
        {
            Assert.Contains(error, www.Error);
            // The count shows that the excess was not kept in memory before the failure.
            Assert.True(www.DownloadedBytes <= 10_000, name + ": kept " + www.DownloadedBytes);
        }
    }

    [Fact]
    public void A_download_to_a_file_goes_through_a_part_and_an_abort_leaves_the_old_file()
    {
        var gate = new TaskCompletionSource();
        Server.Reply = r => r.Path == "/held" ? new LoopbackReply { Body = new byte[50_000], HoldAfterBytes = 1000, Hold = gate.Task } : new LoopbackReply { Body = Good };
        var path = Path.Combine(Files, "s.bin");
        File.WriteAllText(path, "old");
        var held = WebRequest.GetToFile(Url("/held"), path, 10);
        // Waits for the first 1000 bytes, so the abort meets a part file that already exists.
        Assert.True(SpinWait.SpinUntil(() => held.DownloadedBytes >= 1000, 10_000));
        Assert.True(File.Exists(path + ".part"));
        // Disposing a running request aborts it; IsDone still turns true, with the error set.
        held.Dispose();
        gate.SetResult();
        Assert.True(SpinWait.SpinUntil(() => held.IsDone, 10_000));
        Assert.Equal("Request aborted", held.Error);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(PartFiles());

        var ok = WebRequest.GetToFile(Url("/ok"), path, 10);
        Assert.True(SpinWait.SpinUntil(() => ok.IsDone, 10_000));
        Assert.Null(ok.Error);
        // The body went to the file, so no copy is kept in memory.
        Assert.Null(ok.Bytes);
        Assert.Equal(Good, File.ReadAllBytes(path));
    }

    public override void Dispose()
    {
        WebRequest.MaxBodyBytes = savedCap;
        away.Dispose();
        base.Dispose();
    }
}
