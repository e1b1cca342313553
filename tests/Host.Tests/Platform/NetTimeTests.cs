/*
 * Checks the time read from an HTTP reply's Date header and the conversions between its text,
 * epoch seconds and local time. Tests that fetch set the loopback server's reply through Answer,
 * then call NetTime directly or from script. The local zone and the server address are static
 * settings: the constructor pins them to UTC+8 and the loopback port, and Dispose resets them.
 */
using System;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Platform;

public class NetTimeTests : PlatformFixture
{
    readonly LoopbackHttpServer server = new();

    public NetTimeTests() : base(PlatformCode.LinuxPlayer)
    {
        // A custom zone without daylight rules keeps the expected hours the same on every machine.
        NetTime.LocalZone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        HostSettings.Set("NetTimeUrl", "http://127.0.0.1:" + server.Port + "/");
    }

    public override void Dispose()
    {
        server.Dispose();
        NetTime.LocalZone = TimeZoneInfo.Local;
        HostSettings.Set("NetTimeUrl", "");
        base.Dispose();
    }

    void Answer(string date, int status = 200) => server.Reply = _ => new LoopbackReply
    {
        Status = status,
        Headers = date == null ? null : new System.Collections.Generic.Dictionary<string, string> { ["Date"] = date },
    };

    [Fact]
    public void The_date_header_gives_the_text_and_the_stamp_of_a_zone_eight_hours_ahead()
    {
        Answer("Tue, 15 Nov 1994 08:12:31 GMT");
        var r = Run("local T = Tinderloft.Scripts.NetTime return T.GetNetDateTime(), T.GetNetTimeStamp()");
        Assert.Equal(new object[] { "Tue, 15 Nov 1994 08:12:31 GMT", 784887151.0 }, r);
        // The parsed date is local, so 08:12:31 GMT becomes 16:12:31 at UTC+8, while the stamp of
        // 784887151 counts the seconds from the epoch to the same instant and does not shift with
        // the zone.
        Assert.Equal(new DateTime(1994, 11, 15, 16, 12, 31), NetTime.FormattingGMT("Tue, 15 Nov 1994 08:12:31 GMT"));
        Assert.Contains("784887151", Logged);
    }

    [Fact]
    public void A_numeric_offset_names_the_same_instant()
    {
        // 16:12:31 less the offset of 8 hours is 08:12:31 GMT, and the local zone adds the 8 hours
        // again. DateTime equality compares ticks and ignores the Kind.
        Assert.Equal(new DateTime(1994, 11, 15, 16, 12, 31), NetTime.FormattingGMT("Tue, 15 Nov 1994 16:12:31 +08:00"));
        Assert.Equal(new DateTime(1994, 11, 15, 16, 12, 31), NetTime.FormattingGMT("Tue, 15 Nov 1994 08:12:31 GMT+00:00"));
    }

    [Fact]
    public void An_unparsable_text_gives_the_minimum_date_and_the_error_line_and_the_stamp_raises()
    {
        Assert.Equal(DateTime.MinValue, NetTime.FormattingGMT("soon"));
        Assert.Equal(1, CountLogs("时间转换错误...", LogLevel.Error));
        // Through the stamp function the unparsable text surfaces as a script error, not as a
        // number.
        Answer("tomorrow at noon");
        Assert.Throws<LuaException>(() => Run("return Tinderloft.Scripts.NetTime.GetNetTimeStamp()"));
    }

    [Fact]
    public void No_header_an_error_status_a_refused_port_and_a_time_out_all_give_empty_and_zero()
    {
        // The reply is spelled out in full so that it carries no Date header.
        using (var bare = new LoopbackHttpServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"))
        {
            HostSettings.Set("NetTimeUrl", "http://127.0.0.1:" + bare.Port + "/");
            Assert.Equal("", NetTime.GetNetDateTime());
        }
        HostSettings.Set("NetTimeUrl", "http://127.0.0.1:" + server.Port + "/");
        // The header is valid here, so only the status of 500 can account for the empty result.
        Answer("Tue, 15 Nov 1994 08:12:31 GMT", 500);
        Assert.Equal("", NetTime.GetNetDateTime());

        HostSettings.Set("NetTimeUrl", "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/");
        // Drops earlier lines, so the empty log below speaks for the refused connection alone.
        Logs.Clear();
        Assert.Equal(0.0, Run("return Tinderloft.Scripts.NetTime.GetNetTimeStamp()")[0]);
        Assert.Empty(Logged);

        using var slow = new LoopbackHttpServer { Reply = _ => new LoopbackReply { DelayBeforeHeadersMs = 5000 } };
        HostSettings.Set("NetTimeUrl", "http://127.0.0.1:" + slow.Port + "/");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal("", NetTime.GetNetDateTime());
        // The server holds its headers back for 5000 ms. Returning before 4900 shows that the
        // client gave up first, and the floor of 2500 shows that it did wait.
        Assert.InRange(watch.ElapsedMilliseconds, 2500, 4900);
    }

    [Fact]
    public void A_fetch_inside_a_frame_under_the_main_thread_context_does_not_deadlock()
    {
        Answer("Tue, 15 Nov 1994 08:12:31 GMT");
        var go = new GameObject("clock");
        // The component fetches within the frame on the main thread; if the fetch needed that
        // blocked thread to continue, this frame would hang.
        go.AddComponent<NetTime>();
        Frame();
        Assert.Contains("784887151", Logged);
    }

    /// <summary>
    /// Zero is midnight UTC on 1 January 1970, which is 08:00 at UTC+8. The stamp 784887151 is
    /// 08:12:31 UTC, hence hour 16, and its leading space is accepted.
    /// </summary>
    [Theory]
    [InlineData("0", 1970, 8)]
    [InlineData("", 1970, 8)]
    [InlineData(" 784887151", 1994, 16)]
    public void GetTime_reads_seconds_after_the_epoch_in_the_local_zone(string stamp, int year, int hour)
    {
        var r = Run($"local d = Tinderloft.Scripts.NetTime.GetTime('{stamp}') return d.Year, d.Hour");
        Assert.Equal(new object[] { (double)year, (double)hour }, r);
    }

    /// <summary>
    /// The second stamp is about three million years in seconds, far past the year 9999 where
    /// DateTime ends.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("99999999999999")]
    public void GetTime_with_a_non_integer_or_a_stamp_out_of_range_raises(string stamp) =>
        Assert.Throws<LuaException>(() => Run($"return Tinderloft.Scripts.NetTime.GetTime('{stamp}')"));
}
