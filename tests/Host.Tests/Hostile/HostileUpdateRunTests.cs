/*
 * Runs the update inside the test process, frame by frame, against the fixture's Primary and
 * Backup servers. A test first makes its settings and published files or replies, calls Extracted
 * where it needs an installed state, then StartGameManager, and steps until the run ends or asks
 * its size question. Setting GameManager.canDownLoad answers that question. The verdict comes from
 * the notifications in Got, the Logs, the servers' request logs and the files under DataPath.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Hostile;

/// The update run against a hostile content server: lists that would skip the size question,
/// bodies of the wrong digest, lists that fail in the ways a server can make them fail.
public sealed class HostileUpdateRunTests : UpdateFixture
{
    /// <summary>
    /// Another address on the same machine, so the client sees a different host: the target of the
    /// redirect that must not be followed.
    /// </summary>
    readonly LoopbackHttpServer away = new(address: "127.0.0.2");

    static (string, byte[]) F(string path, int size = 3000) => (path, Content(path, size));

    /// <summary>
    /// Sizes are in KB. A plain sum of the first row is 2 - 100000, below zero; the second is 2 + 2
    /// * 2147483647 = 4294967296, which wraps to 0 in 32 bits. Either could pass for nothing to ask
    /// about, so the negative line must add nothing and the large total must stop at int.MaxValue.
    /// </summary>
    public static IEnumerable<object[]> Sizes() => new[]
    {
        // extra list lines beside one wanted file of 2 KB, the total asked
        new object[] { "a negative size", new[] { "neg.unity3d|" + new string('0', 32) + "|-100000" }, 2 },
        new object[] { "sizes past the 32-bit range", new[] { "big1.unity3d|" + new string('1', 32) + "|2147483647", "big2.unity3d|" + new string('2', 32) + "|2147483647" }, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Nothing_is_fetched_before_the_size_question_whatever_the_sizes(string name, string[] extra, int asked)
    {
        Publish(new[] { F("wanted.unity3d", 2048) }, extraLines: extra);
        // Puts a file behind each extra line, so a fetch made too early would find something to
        // download.
        foreach (var line in extra) File.WriteAllBytes(Path.Combine(Published, ContentList.PathOf(line)), Content(line, 10));
        Extracted();
        StartGameManager();
        // Ended stops the wait if the run finishes without asking. Single below then rejects both
        // a missing question and one asked twice.
        Assert.True(StepUntil(() => Count(NotiConst.UPDATE_CONFIRM) > 0 || Ended, 600), name + ": no question");
        Assert.Equal(asked, Got.Single(g => g.name == NotiConst.UPDATE_CONFIRM).body);
        // The question stays unanswered for 30 more frames, time for a download that does not wait
        // to show in the request log.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Empty(FileRequests(Primary));
        // This row alone goes on to the answer: agreeing must fetch the wanted file and leave the
        // negative line out.
        if (name == "a negative size")
        {
            Assert.Equal(1, CountLogs("neg.unity3d is negative"));
            GameManager.canDownLoad = true;
            RunToEnd();
            Assert.True(Succeeded);
            Assert.Equal(new[] { "wanted.unity3d" }, FileRequests(Primary));
        }
    }

    [Fact]
    public void A_body_of_the_wrong_digest_never_lands_under_the_real_name()
    {
        Setting("UpdateFileAttempts", "2");
        var bad = new[] { "news.unity3d", "x64/lua_logic.unity3d" };
        Publish(new[] { F("good.unity3d") }, extraLines: bad.Select(b => b + "|" + new string('0', 32) + "|2").ToArray());
        foreach (var b in bad)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Published, b)));
            File.WriteAllBytes(Path.Combine(Published, b), Content("hostile " + b));
        }
        Extracted(("news.unity3d", Encoding.ASCII.GetBytes("an old news")));
        bool Hostile(string b)
        {
            // The run may replace or remove the file between Exists and the read; this step then
            // counts as not landed, and the next one looks again.
            try { return File.Exists(DataPath + b) && File.ReadAllBytes(DataPath + b).SequenceEqual(Content("hostile " + b)); }
            catch (IOException) { return false; }
        }
        StartGameManager();
        bool landed = false;
        // Checked on each step, the last included, because a bad body moved into place and deleted
        // again would leave nothing for the checks at the end.
        Assert.True(StepUntil(() =>
        {
            if (Count(NotiConst.UPDATE_CONFIRM) > 0) GameManager.canDownLoad = true;
            landed |= bad.Any(Hostile);
            return Ended;
        }));
        Assert.True(Failed);
        for (int i = 0; i < 30; i++) Frame();
        Assert.False(landed, "a body of the wrong digest landed");
        // news.unity3d began with an older copy, so this also says that the outdated file does not
        // stay after the failure.
        Assert.All(bad, b => Assert.False(File.Exists(DataPath + b)));
        Assert.Empty(Directory.GetFiles(DataPath, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_list_logs_one_error_with_its_address_and_reason_at_each_server()
    {
        Primary.Reply = _ => new LoopbackReply { Status = 500 };
        Backup.Reply = _ => new LoopbackReply { Status = 500 };
        StartGameManager();
        RunToEnd();
        Assert.True(Failed);
        var errors = Logs.Where(l => l.level == LogLevel.Error && l.text.StartsWith("The content list could not be fetched")).Select(l => l.text).ToList();
        Assert.Equal(2, errors.Count);
        // The value after ?v= is left open, so each message is checked from both ends. The
        // primary's error must come first.
        Assert.StartsWith("The content list could not be fetched from the primary address " + Primary.BaseUrl + "/files.txt?v=", errors[0]);
        Assert.StartsWith("The content list could not be fetched from the backup address " + Backup.BaseUrl + "/files.txt?v=", errors[1]);
        Assert.All(errors, e => Assert.EndsWith(": HTTP/1.1 500 Internal Server Error", e));
    }

    /// <summary>
    /// The endless redirect costs the first request plus each one followed: 1 + 5 = 6 with the
    /// limit its message names.
    /// </summary>
    public static IEnumerable<object[]> BadPrimaries() => new[]
    {
        // what the primary does with the list, the reason logged, requests the primary sees
        new object[] { "past the list's cap", "runs past the 1000 bytes allowed", 1 },
        new object[] { "declared past the list's cap", "declares 1048576 bytes, more than the 1000 allowed", 1 },
        new object[] { "redirects off the machine", "another host over plain http", 1 },
        new object[] { "redirects without end", "more than 5 redirects", 1 + WebRedirects.MaxRedirects },
    };

    [Theory]
    [MemberData(nameof(BadPrimaries))]
    public void A_list_the_primary_spoils_is_a_failed_list_and_the_backup_serves_the_run(string how, string reason, int requests)
    {
        // A 1 MiB body is far past this cap, while the backup's one-line list of about 45 bytes
        // fits.
        Setting("UpdateListMaxBytes", "1000");
        var file = F("a.unity3d");
        Publish(new[] { file });
        // The second arrow in each arm begins the reply function. The last arm sends the client
        // back to the address it just asked for, so only the client's own limit ends the loop.
        Primary.Reply = how switch
        {
            "past the list's cap" => _ => new LoopbackReply { GeneratedBytes = 1 << 20, NoLength = true },
            "declared past the list's cap" => _ => new LoopbackReply { GeneratedBytes = 1 << 20 },
            "redirects off the machine" => _ => LoopbackReply.Redirect(away.BaseUrl + "/files.txt"),
            _ => r => LoopbackReply.Redirect(r.Url.PathAndQuery),
        };
        // The other host has the real files, so a followed redirect would work and show in its
        // log; that gives the empty log below its meaning.
        away.Reply = LoopbackHttpServer.Files(Published);
        Extracted();
        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded, how);
        // Counts requests for any path, so it also shows that the run did not return to the
        // primary for the file.
        Assert.Equal(requests, Primary.RequestLog.Count);
        Assert.Empty(away.RequestLog);
        Assert.Equal(new[] { "a.unity3d" }, FileRequests(Backup));
        var error = Assert.Single(Logs, l => l.level == LogLevel.Error).text;
        Assert.StartsWith("The content list could not be fetched from the primary address", error);
        Assert.Contains(reason, error);
    }

    public override void Dispose()
    {
        away.Dispose();
        base.Dispose();
    }
}
