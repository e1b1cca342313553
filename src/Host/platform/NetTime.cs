using System;
using System.Globalization;
using Tinderloft.Engine;

namespace Tinderloft;

/// A clock the player cannot change: the "Date" header of a web site's answer. The request blocks
/// the calling (main) thread for at most the time-out; the wait runs off the main thread's
/// synchronisation context, so it cannot deadlock on it. As a component it fetches once before its
/// first frame and drops the result.
public class NetTime : Component
{
    const int TimeoutMs = 3000;
    const string OffsetPattern = "ddd, dd MMM yyyy HH':'mm':'ss zzz";
    const string GmtPattern = "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'";
    static readonly DateTime StampEpoch = new(1970, 1, 1, 8, 0, 0);

    /// The phone's zone; tests pin it.
    internal static TimeZoneInfo LocalZone = TimeZoneInfo.Local;

    protected override void Start() => Fetch();

    /// What Start does: one network time stamp, failures only logged.
    public void Fetch()
    {
        try { GetNetTimeStamp(); }
        catch (Exception e) { Log.Warning("NetTime: " + e.Message); }
    }

    /// The "Date" header as the server sent it, or "" after any failure (no network, time-out, error
    /// status, an address that is not https or loopback).
    public static string GetNetDateTime()
    {
        var url = HostSettings.NetTimeUrl;
        if (string.IsNullOrEmpty(url)) return "";
        var refusal = ContentServer.Refusal(url, "the time source address");
        if (refusal != null)
        {
            Log.Error("NetTime cannot ask the time source: " + refusal + ".");
            return "";
        }
        try
        {
            var request = WebRequest.GetHeaders(url, TimeSpan.FromMilliseconds(TimeoutMs));
            // The request's own time-out ends it; the extra second only guards this wait.
            if (!request.AsTask().Wait(TimeoutMs + 1000)) return "";
            if (request.Error != null) return "";
            return request.RawResponseHeaders.TryGetValue("Date", out var date) ? date : "";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            return "";
        }
    }

    /// The network time as a stamp, or 0 when no header came.
    public static int GetNetTimeStamp()
    {
        var header = GetNetDateTime();
        if (header == "") return 0;
        var time = FormattingGMT(header);
        var stamp = GetTimeStamp(time);
        Log.Info(time.ToString(CultureInfo.CurrentCulture));
        Log.Info(stamp);
        return int.Parse(stamp, CultureInfo.InvariantCulture);
    }

    /// A "Date" header to local time; the minimum date when it does not parse.
    internal static DateTime FormattingGMT(string gmt)
    {
        try
        {
            string pattern = null;
            if (gmt.Contains("+0"))
            {
                gmt = gmt.Replace("GMT", "");
                pattern = OffsetPattern;
            }
            if (gmt.ToUpperInvariant().Contains("GMT")) pattern = GmtPattern;
            if (pattern == null) return DateTime.Parse(gmt, CultureInfo.CurrentCulture);
            var utc = DateTime.ParseExact(gmt, pattern, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            return TimeZoneInfo.ConvertTimeFromUtc(utc, LocalZone);
        }
        catch (FormatException e)
        {
            Log.Info(e.Message);
            Log.Error("时间转换错误...");
            return DateTime.MinValue;
        }
    }

    /// Seconds since 1970-01-01 08:00 as plain calendar values, rounded half to even.
    internal static string GetTimeStamp(DateTime time) =>
        Math.Round((DateTime.SpecifyKind(time, DateTimeKind.Unspecified) - StampEpoch).TotalSeconds).ToString("0", CultureInfo.InvariantCulture);

    /// The local date-time a stamp of seconds after 1970-01-01 00:00 universal time names.
    public static DateTime GetTime(string timeStamp)
    {
        var start = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), LocalZone);
        long seconds = string.IsNullOrEmpty(timeStamp) ? 0
            : long.Parse(timeStamp, NumberStyles.AllowLeadingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return start.AddSeconds(seconds);
    }
}
