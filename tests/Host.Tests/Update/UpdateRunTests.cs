/*
 * Checks a whole update run, from the content list to the hand-over, against two loopback HTTP
 * servers and with frames stepped by hand. A test publishes files with their list, lays down
 * through Extracted what the data folder holds already, and adjusts settings or server replies;
 * StartGameManager comes after that, so the run begins from the prepared state. RunToEnd or
 * StepUntil then advances a bounded number of frames. The verdict comes from the messages in Got,
 * the request logs of Primary and Backup, the log lines and the files on disk. The last class puts
 * the real update screen over such a run.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// <summary>
/// xUnit makes a new instance for each test, so instance state starts afresh, while static values
/// such as AppConst.UpdateMode and ProgressMessageBody.downloadTotal outlive a test unless
/// something resets them.
/// </summary>
public class UpdateRunTests : UpdateFixture
{
    /// <summary>
    /// Pairs a path with its bytes for Publish and Extracted; handing the same tuple to both makes
    /// the file count as current. Listed sizes are whole units of 1024 bytes, so the default 3000
    /// bytes count as 2.
    /// </summary>
    static (string, byte[]) F(string path, int size = 3000) => (path, Content(path, size));

    [Fact]
    public void With_updates_off_the_hand_over_follows_at_once_without_a_message()
    {
        AppConst.UpdateMode = false;
        Extracted();
        StartGameManager();
        // No frame has been stepped yet, so INITIALIZED has to be sent from within
        // StartGameManager. The frame after it gives a stray request the chance to reach the log.
        Assert.Equal(new[] { NotiConst.INITIALIZED }, Got.Select(g => g.name));
        Frame();
        Assert.Empty(Primary.RequestLog);
    }

    [Fact]
    public void Every_file_current_ends_without_a_question_or_a_transfer()
    {
        var files = new[] { F("a.unity3d"), F("x64/lua_main.unity3d") };
        Publish(files);
        Extracted(files);
        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded);
        Assert.Equal(0, Count(NotiConst.UPDATE_CONFIRM));
        // FileRequests leaves out the request for the list itself, so it can be empty here
        // although the list was fetched.
        Assert.Empty(FileRequests(Primary));
        var texts = Got.Where(g => g.name == NotiConst.UPDATE_MESSAGE).Select(g => ((ProgressMessageBody)g.body).Content);
        Assert.Equal(new[] { "检测新版本。。。", "更新完成,正在进入游戏..." }, texts);
    }

    [Fact]
    public void Changed_and_missing_files_are_fetched_after_the_confirm_and_the_other_width_never()
    {
        var current = F("current.unity3d");
        var changed = F("changed.unity3d", 5000);
        var missing = F("x64/missing.unity3d", 2048);
        var otherWidth = F("lua/lua_main.unity3d");
        var otherWidthOnly = F("lua/extra/more.unity3d");
        Publish(new[] { current, changed, missing, otherWidth, otherWidthOnly }, newline: "\r\n");
        // The disk holds one equal copy and two copies with other bytes; the two remaining listed
        // files are absent. That covers keeping, replacing and adding, and both a stale and an
        // absent file under lua/.
        Extracted(current, ("changed.unity3d", Encoding.ASCII.GetBytes("old copy")), ("lua/lua_main.unity3d", Encoding.ASCII.GetBytes("old")));
        StartGameManager();

        Assert.True(StepUntil(() => Count(NotiConst.UPDATE_CONFIRM) == 1, 1000));
        // The differing copies are gone before the player answers; nothing is fetched yet.
        Assert.False(File.Exists(DataPath + "changed.unity3d"));
        Assert.False(File.Exists(DataPath + "lua/lua_main.unity3d"));
        // The folder of a listed file is created while the list is compared, even though the file
        // in it is not going to be fetched.
        Assert.True(Directory.Exists(DataPath + "lua/extra"));
        // The question stays unanswered for these frames, so a run that failed to wait for the
        // player would show up as a file request.
        for (int i = 0; i < 20; i++) Frame();
        Assert.Empty(FileRequests(Primary));
        // The question carries the sum of the listed sizes still to be fetched: 5000 / 1024 rounds
        // down to 4 and 2048 / 1024 is 2, so 6. The current file and the two under lua/ add
        // nothing.
        Assert.Equal(4 + 2, (int)Got.Single(g => g.name == NotiConst.UPDATE_CONFIRM).body);

        RunToEnd();
        Assert.True(Succeeded);
        // Sorted first, because parallel transfers may reach the server in either order.
        Assert.Equal(new[] { "changed.unity3d", "x64/missing.unity3d" }, FileRequests(Primary).OrderBy(p => p, StringComparer.Ordinal));
        AssertDataEqualsPublished(rel => !rel.StartsWith("lua/"));
        // The stale copy under lua/ was deleted during the comparison and is not replaced, so it
        // must still be absent at the end.
        Assert.False(File.Exists(DataPath + "lua/lua_main.unity3d"));
        Assert.Equal(2, ProgressMessageBody.downloadTotal);
        Assert.Equal(2, ProgressMessageBody.DefaultTotal);
        // The text of a progress message is the running count of finished files, so two files give
        // "1" and then "2".
        var progress = Got.Where(g => g.name == NotiConst.UPDATE_PROGRESS).Select(g => ((ProgressMessageBody)g.body).Content);
        Assert.Equal(new[] { "1", "2" }, progress);
        Assert.Empty(Backup.RequestLog);
    }

    [Fact]
    public void A_list_without_a_final_line_end_parses_alike()
    {
        // The last line then ends with the text itself; a parser that took complete lines alone
        // would lose b.unity3d.
        Publish(new[] { F("a.unity3d"), F("b.unity3d") }, finalNewline: false);
        Extracted();
        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded);
        AssertDataEqualsPublished();
    }

    [Fact]
    public void At_most_ten_files_are_in_flight()
    {
        var files = Enumerable.Range(0, 40).Select(i => F("f" + i + ".unity3d", 1500)).ToArray();
        Publish(files);
        Extracted();
        var serve = LoopbackHttpServer.Files(Published);
        // The list is answered at once, while each file waits 60 ms before its headers. Without
        // that delay a loopback transfer could finish before the next one starts, and the peak
        // below would say nothing about the limit.
        Primary.Reply = r => r.Path.EndsWith(ContentList.FileName) ? serve(r) : new LoopbackReply { FilePath = serve(r).FilePath, DelayBeforeHeadersMs = 60 };
        StartGameManager();
        RunToEnd(6000);
        Assert.True(Succeeded);
        Assert.Equal(40, FileRequests(Primary).Count);
        // The upper bound is the limit itself; the lower bound of 2 proves that transfers do
        // overlap, since a strictly serial run would satisfy the limit too.
        Assert.InRange(Primary.MaxOpenRequests, 2, 10);
        AssertDataEqualsPublished();
    }

    [Fact]
    public void A_404_list_at_the_primary_fails_without_asking_the_backup()
    {
        // Nothing is published, so the list is missing at a server that does answer. A 404 counts
        // as a definite answer and ends the run, unlike the failures in BrokenPrimaries, which
        // lead on to the backup.
        Extracted();
        StartGameManager();
        RunToEnd();
        Assert.True(Failed);
        Assert.Equal("更新失败!>", Got.Single(g => g.name == NotiConst.UPDATE_FAIL).body);
        Assert.Empty(Backup.RequestLog);
    }

    /// <summary>
    /// Names of the failure modes; the switch in the test turns each into a server state, and the
    /// name doubles as the message when the assertion fails.
    /// </summary>
    public static IEnumerable<object[]> BrokenPrimaries() => new[]
    {
        new object[] { "refused" },
        new object[] { "500" },
        new object[] { "silent" },
        new object[] { "captive portal page" },
    };

    [Theory]
    [MemberData(nameof(BrokenPrimaries))]
    public void A_primary_that_fails_otherwise_moves_the_whole_run_to_the_backup(string how)
    {
        var files = new[] { F("a.unity3d"), F("x64/b.unity3d") };
        Publish(files);
        Extracted();
        switch (how)
        {
            // Closing the server leaves nothing listening at its address, so the connection itself
            // fails.
            case "refused": Primary.Dispose(); break;
            case "500": Primary.Reply = _ => new LoopbackReply { Status = 500 }; break;
            case "silent":
                // One second for the list keeps the case short. The reply promises ten bytes and
                // stalls before the first, so the timeout alone can end the wait.
                Setting("UpdateListTimeout", "1");
                Primary.Reply = _ => new LoopbackReply { Body = new byte[10], StallAfterBytes = 0 };
                break;
            case "captive portal page":
                // This reply arrives complete and without an error status being set, but its one
                // line lacks the path|digest|size form. The list has to be judged by its content
                // for the run to move on.
                Primary.Reply = _ => new LoopbackReply { Body = Encoding.UTF8.GetBytes("<html><body>Sign in to the hotel network</body></html>\n") };
                break;
        }
        StartGameManager();
        // The silent primary costs a second of real time; the frames are bounded all the same.
        RunToEnd(5000);
        Assert.True(Succeeded, how);
        Assert.Equal(new[] { "a.unity3d", "x64/b.unity3d" }, FileRequests(Backup).OrderBy(p => p, StringComparer.Ordinal));
        // The switch covers the whole run: once the list came from the backup, the files are asked
        // for there and not at the primary.
        Assert.Empty(FileRequests(Primary));
        AssertDataEqualsPublished();
    }

    [Fact]
    public void Both_servers_down_fail_the_run()
    {
        Extracted();
        Primary.Dispose();
        Backup.Dispose();
        StartGameManager();
        RunToEnd();
        Assert.True(Failed);
    }

    [Fact]
    public void Every_address_of_a_run_carries_one_stamp()
    {
        Publish(new[] { F("a.unity3d"), F("b.unity3d") });
        Extracted();
        StartGameManager();
        RunToEnd();
        // The log holds the list request and two file requests; one distinct query string among
        // them shows that the stamp is taken once and reused. The pattern expects 14 digits: four
        // for the year and five pairs.
        var stamps = Primary.RequestLog.Select(r => r.Url.Query).Distinct().ToList();
        Assert.Single(stamps);
        Assert.Matches("^\\?v=[0-9]{14}$", stamps[0]);
    }

    /// <summary>
    /// Traced for 2026-12-18 20:05:09: year 2026, minute 05, day 18, hour 08, minute 05, second 09.
    /// The month does not enter, so the March row gives the same stamp, and so does 8 in the
    /// morning. Hour 0 is written as 12, as the fourth row shows.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 18, 20, 5, 9, "20260518080509")]
    [InlineData(2026, 12, 18, 8, 5, 9, "20260518080509")]
    [InlineData(2026, 3, 18, 20, 5, 9, "20260518080509")]
    [InlineData(2027, 1, 2, 0, 0, 0, "20270002120000")]
    [InlineData(2027, 1, 2, 12, 59, 1, "20275902125901")]
    public void The_stamp_has_the_minute_in_place_of_the_month_and_a_twelve_hour_clock(int y, int mo, int d, int h, int mi, int s, string stamp)
    {
        Assert.Equal(stamp, ContentServer.Stamp(new DateTime(y, mo, d, h, mi, s)));
    }

    [Fact]
    public void A_file_that_never_matches_its_digest_ends_in_updateFail_after_the_bounded_attempts()
    {
        Setting("UpdateFileAttempts", "3");
        var good = F("good.unity3d");
        // The extra line names a digest that the bytes served for bad.unity3d do not have, so each
        // transfer completes but fails the comparison. The good file beside it shows that one bad
        // file is enough to fail the run.
        Publish(new[] { good }, extraLines: "bad.unity3d|" + new string('0', 32) + "|1");
        File.WriteAllBytes(Path.Combine(Published, "bad.unity3d"), Content("bad"));
        Extracted();
        StartGameManager();
        RunToEnd();
        Assert.True(Failed);
        Assert.Equal(3, FileRequests(Primary).Count(p => p == "bad.unity3d"));
        // Rejected bytes must not stay under the final name, where they would pass for an
        // installed file.
        Assert.False(File.Exists(DataPath + "bad.unity3d"));
        Assert.Equal(1, CountLogs("after 3 attempts"));
        // Nothing more is asked once the run has given up.
        int asked = Primary.RequestLog.Count;
        for (int i = 0; i < 200; i++) Frame();
        Assert.Equal(asked, Primary.RequestLog.Count);
    }

    [Fact]
    public void A_flaky_file_is_accepted_once_it_arrives_whole()
    {
        var files = new[] { F("flaky.unity3d", 6000), F("steady.unity3d") };
        Publish(files);
        Extracted();
        var serve = LoopbackHttpServer.Files(Published);
        int flaky = 0;
        Primary.Reply = r =>
        {
            if (r.Path != "/flaky.unity3d") return serve(r);
            // The first attempt gets an error status, the second breaks off after 2000 of 6000
            // bytes and the third is whole. Both an error and a short body must therefore lead to
            // another attempt.
            return ++flaky switch
            {
                1 => new LoopbackReply { Status = 500 },
                2 => new LoopbackReply { FilePath = serve(r).FilePath, CloseAfterBytes = 2000 },
                _ => serve(r),
            };
        };
        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded);
        Assert.Equal(3, flaky);
        // Counts finished files and not attempts: four file requests were made for two files.
        Assert.Equal(2, ProgressMessageBody.downloadTotal);
        AssertDataEqualsPublished();
    }

    /// <summary>
    /// Paths that climb out, are rooted, contain empty or dot segments, a control character or URL
    /// delimiters, or are blank. ABSOLUTE is replaced in the test, because the real path is known
    /// only once the fixture's folder exists.
    /// </summary>
    public static IEnumerable<object[]> TraversalForms() => new[]
    {
        new object[] { "../victim.txt" },
        new object[] { "x64/../../victim.txt" },
        new object[] { "..\\victim.txt" },
        new object[] { "\\victim.txt" },
        new object[] { "C:/victim.txt" },
        new object[] { "./victim.txt" },
        new object[] { "a/./b.txt" },
        new object[] { "a//b.txt" },
        new object[] { "a\u0001b.txt" },
        new object[] { "a?b.txt" },
        new object[] { "a#b.txt" },
        new object[] { "" },
        new object[] { "  " },
        new object[] { "ABSOLUTE" },
    };

    [Theory]
    [MemberData(nameof(TraversalForms))]
    public void A_list_line_that_leaves_the_data_folder_is_skipped_and_touches_nothing(string path)
    {
        Extracted();
        var victim = Path.GetFullPath(Path.Combine(DataPath, "..", "victim.txt"));
        File.WriteAllText(victim, "keep me");
        if (path == "ABSOLUTE") path = victim;
        var good = F("good.unity3d");
        Publish(new[] { good }, extraLines: path + "|" + new string('f', 32) + "|1");
        // Its text differs from the copy beside the data folder, so a transfer that wrote over
        // that one would show in the comparison below.
        File.WriteAllText(Path.Combine(Folder, "victim.txt"), "served");
        // Snapshot of everything outside the published folder. Comparing with it after the run
        // reveals a file or folder made anywhere under Folder, not just at the path the line
        // names.
        var before = Directory.GetFileSystemEntries(Folder, "*", SearchOption.AllDirectories).Where(p => !p.StartsWith(Published)).ToHashSet();

        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(new[] { "good.unity3d" }, FileRequests(Primary));
        var made = Directory.GetFileSystemEntries(Folder, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(Published) && !before.Contains(p)).Select(p => Path.GetRelativePath(DataPath, p)).ToList();
        Assert.Equal(new[] { "good.unity3d" }, made);
        Assert.True(CountLogs("skipped") >= 1);
    }

    [Fact]
    public void Malformed_lines_are_skipped_with_a_warning_and_a_duplicate_keeps_its_first_line()
    {
        var a = F("a.unity3d");
        var b = F("b.unity3d");
        // Three lines earn a warning: the one with two fields, the one whose size is no number,
        // and the second one for a. The blank lines pass without one, and the spaces and carriage
        // return around d's size are tolerated, so d is fetched.
        Publish(new[] { a, b }, "\n", true,
            "",
            "short|line",
            "c.unity3d|" + Md5(Content("c")) + "|many",
            "a.unity3d|" + new string('0', 32) + "|1",
            "   ",
            "d.unity3d|" + Md5(Content("d")) + "| 3 \r");
        File.WriteAllBytes(Path.Combine(Published, "c.unity3d"), Content("c"));
        File.WriteAllBytes(Path.Combine(Published, "d.unity3d"), Content("d"));
        Extracted();
        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded);
        Assert.Equal(new[] { "a.unity3d", "b.unity3d", "d.unity3d" }, FileRequests(Primary).OrderBy(p => p, StringComparer.Ordinal));
        // Had the second line for a replaced the first, its digest would not fit these bytes and
        // the run would have failed.
        Assert.Equal(a.Item2, File.ReadAllBytes(DataPath + "a.unity3d"));
        Assert.False(File.Exists(DataPath + "c.unity3d"));
        Assert.Equal(3, CountLogs("files.txt line"));
    }

    [Fact]
    public void Pending_files_of_no_listed_size_are_fetched_without_the_question()
    {
        // 100 bytes are listed as size 0, so the sum to ask about is 0 and the run goes on without
        // waiting; canDownLoad is still false at the end.
        var small = F("small.unity3d", 100);
        Publish(new[] { small });
        Extracted(("small.unity3d", Encoding.ASCII.GetBytes("stale")));
        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded);
        Assert.Equal(0, Count(NotiConst.UPDATE_CONFIRM));
        Assert.False(GameManager.canDownLoad);
        AssertDataEqualsPublished();
    }

    [Fact]
    public void An_empty_list_ends_the_run_with_nothing_to_do()
    {
        // A list of zero length is a valid answer that leaves nothing to do, whereas a missing
        // list fails the run.
        PublishList("");
        Extracted();
        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded);
        Assert.Empty(FileRequests(Primary));
    }

    [Theory]
    [InlineData("https://content.example/c/", null)]
    [InlineData("http://127.0.0.1:9/c/", null)]
    [InlineData("http://localhost/c/", null)]
    [InlineData("http://[::1]:8080/c/", null)]
    [InlineData("http://content.example/c/", "https")]
    [InlineData("http://127.0.0.1.example.com/c/", "https")]
    [InlineData("ftp://127.0.0.1/c/", "https")]
    [InlineData("file:///tmp/c/", "https")]
    [InlineData("content.example/c/", "absolute")]
    [InlineData("", "not set")]
    public void Only_https_or_a_loopback_host_may_serve_the_content(string url, string refusal)
    {
        // Null means the address is accepted; otherwise the text gives the reason. The loopback
        // exception holds for plain http and for the exact host: 127.0.0.1.example.com merely
        // begins like one, and ftp is refused even to 127.0.0.1.
        var why = ContentServer.Refusal(url);
        if (refusal == null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    [Theory]
    [InlineData("WebUrl")]
    [InlineData("BackupUrl")]
    public void A_plain_http_server_on_another_host_is_refused_at_the_start(string key)
    {
        Setting(key, "http://content.example/c/");
        Extracted();
        StartGameManager();
        RunToEnd();
        Assert.True(Failed);
        // One unacceptable address stops the run before its first request, even when it is the
        // backup's and the primary is usable.
        Assert.Empty(Primary.RequestLog);
        Assert.Equal(1, CountLogs("must use https", LogLevel.Error));
        Assert.DoesNotContain(Logged, l => l.Contains("content.example"));
    }

    [Fact]
    public void A_second_run_in_one_process_asks_but_does_not_wait_and_counts_on()
    {
        Publish(new[] { F("a.unity3d") });
        Extracted();
        var gm = StartGameManager();
        RunToEnd();
        File.Delete(DataPath + "a.unity3d");
        gm.CheckExtractResource();
        // Waits by count, because the INITIALIZED of the first run is still in Got.
        Assert.True(StepUntil(() => Count(NotiConst.INITIALIZED) == 2, 2000));
        // The question is sent again, but canDownLoad is still true from the first run, so the
        // transfer does not wait. downloadTotal is not set back either: one file in each run gives
        // 2.
        Assert.Equal(2, Count(NotiConst.UPDATE_CONFIRM));
        Assert.Equal(2, ProgressMessageBody.downloadTotal);
        Assert.Equal(20, gm.DownloadItems.Count);
    }
}

/// The update run with its screen: the player's click on the size question starts the transfers.
public class UpdateRunOnScreenTests : UpdateFixture
{
    [Fact]
    public void Nothing_is_fetched_until_the_confirm_button_is_clicked()
    {
        UpdateScreenFixture.SetUpToolkit();
        // The toolkit's packages are static, so they are removed even when an assertion fails;
        // otherwise they would reach later tests.
        try
        {
            // The screen exists before the run starts, so it is there to receive the size
            // question.
            var screen = new GameObject("GlobalGenerator").AddComponent<UpdateView>();
            Publish(new[] { ("a.unity3d", Content("a", 3000)), ("x64/b.unity3d", Content("b", 9000)) });
            Extracted();
            StartGameManager();
            Assert.True(StepUntil(() => screen.ui.GetChild("confirmGroup").visible, 1000));
            // 3000 and 9000 bytes are listed as 2 and 8, and 10 / 1024 is about 0.01, which shows
            // as 0.0.
            Assert.Equal("本次更新需要下载0.0MB的数据,点击确定将开始下载", screen.ui.GetChild("text").asTextField.displayText);
            for (int i = 0; i < 30; i++) Frame();
            Assert.Empty(FileRequests(Primary));

            // StepUntil follows here in place of RunToEnd, so the click is what the test relies on
            // to release the transfers.
            screen.ui.GetChild("confirm").asButton.FireClick();
            Assert.True(StepUntil(() => Ended, 1000));
            Assert.True(Succeeded);
            AssertDataEqualsPublished();
            // The end's text alone empties the bar.
            Assert.Equal(("更新完成,正在进入游戏...", 0.0, 0.0), (screen.label.text, screen.progressBar.max, screen.progressBar.value));
            Assert.Contains("update msg = 更新完成,正在进入游戏...current = 0, total = 0", string.Join("\n", Logged));
        }
        finally { Ui.UIPackage.RemoveAllPackages(); }
    }
}
