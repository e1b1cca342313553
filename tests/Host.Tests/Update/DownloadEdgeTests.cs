using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Tinderloft.Tests;

/// The download manager's time-out counts the silence between reads, and a finished or failed
/// transfer lets go of its ".part" file.
public class DownloadEdgeTests : DownloadFixture
{
    readonly List<(string url, int code)> reports = new();

    void Record(string url, int code) => reports.Add((url, code));

    // This process's open handles on ".part" files below the fixture's folder.
    int OpenParts() => Directory.GetFiles("/proc/self/fd").Count(fd =>
    {
        try { return new FileInfo(fd).LinkTarget is string t && t.StartsWith(Folder) && t.Contains(".part"); }
        catch (IOException) { return false; }
    });

    [Fact]
    public void A_body_that_trickles_for_longer_than_the_time_out_is_not_ended_by_it()
    {
        // 40 bytes, one each 40 ms: well over the one-second time-out in all, far under it between bytes.
        var body = Bytes(40);
        Server.Reply = _ => new LoopbackReply { Body = body, TrickleEveryMs = 40 };
        var mgr = MultiDownMgr.Instance;
        mgr.timeout = 1000;
        var path = Path.Combine(Files, "slow.bin");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        mgr.Request(Url("/slow"), path, Record);
        Assert.True(StepUntil(() => reports.Count == 1, 20000));
        Assert.True(watch.ElapsedMilliseconds > 1000, "the body came faster than the time-out: " + watch.ElapsedMilliseconds + " ms");
        Assert.Equal((Url("/slow"), 200), reports[0]);
        Assert.Equal(body, File.ReadAllBytes(path));
    }

    [Fact]
    public void Close_releases_the_part_file_handle()
    {
        var o = new MultiDownObj(Url("/x"), Path.Combine(Files, "x.bin"), Record);
        o.fs = new FileStream(o.path + ".part", FileMode.Create, FileAccess.Write, FileShare.None, 1);
        Assert.Equal(1, OpenParts());
        MultiDownMgr.Close(o);
        Assert.Null(o.fs);
        Assert.Equal(0, OpenParts());
    }

    [Fact]
    public void A_transfer_that_fails_in_the_body_leaves_no_part_file_open()
    {
        Server.Reply = _ => new LoopbackReply { Body = new byte[5000], StallAfterBytes = 1500 };
        var mgr = MultiDownMgr.Instance;
        mgr.timeout = 300;
        mgr.Request(Url("/stall"), Path.Combine(Files, "stall.bin"), Record);
        Assert.True(StepUntil(() => reports.Count == 1, 2000));
        Assert.Equal(-10004, reports[0].code);
        Assert.Equal(0, OpenParts());
        Assert.Empty(PartFiles());
    }
}
