using System;
using System.Globalization;

namespace Tinderloft;

/// Rules for the content server's base addresses and the run's cache-busting stamp.
public static class ContentServer
{
    /// Why a base address may not be used, or null when it may. Downloaded scripts are checked only
    /// by the list's MD5, so the list must come over https; plain http is allowed for a loopback
    /// host only (development and tests). The network time's source follows the same rule, so that
    /// nobody on the way can set the player's clock.
    public static string Refusal(string baseUrl, string what = "the content address")
    {
        if (string.IsNullOrEmpty(baseUrl)) return what + " is not set";
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri)) return what + " is not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return null;
        return what + " must use https (plain http only for a loopback host)";
    }

    /// The stamp of a run: "yyyymmddhhmmss" with "mm" the minute both times and "hh" the hour of the
    /// twelve-hour clock, as the content server has always been sent it.
    public static string Stamp(DateTime localTime) => localTime.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// An address as the log shows it: whole, but without a user name or password in it.
    public static string ForLog(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.UserInfo.Length == 0) return address;
        return new UriBuilder(uri) { UserName = "", Password = "" }.Uri.AbsoluteUri;
    }
}
