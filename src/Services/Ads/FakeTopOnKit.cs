/*
 * Turns each request to the kit into one line of text in Calls, in order, so that a test can
 * compare them. Readiness queries read the two sets and leave no line.
 */
using System.Collections.Generic;

namespace Tinderloft.Services;

/// A mediation kit that records every call and raises events only when the test does, on any
/// thread; readiness is set by the test.
public sealed class FakeTopOnKit : ITopOnKit
{
    public TopOnRewardEvents RewardEvents { get; } = new();
    public readonly List<string> Calls = new();
    public readonly HashSet<string> Ready = new();
    public readonly HashSet<string> NativeReady = new();
    public Dictionary<string, object> LastExtra;
    public string FailOn;

    void Add(string call)
    {
        lock (Calls) Calls.Add(call);
        // The call is recorded before this check, so a failing one still shows in Calls. The match
        // is by prefix: "LoadVideo" fails for every placement, "LoadVideo a" just for those that
        // start with a.
        if (FailOn != null && call.StartsWith(FailOn, System.StringComparison.Ordinal)) throw new System.InvalidOperationException(FailOn + " failed");
    }

    static string Map<TV>(Dictionary<string, TV> m)
    {
        var parts = new List<string>();
        // Two entries give {a=1,b=2} and none gives {}. A null map throws here.
        foreach (var (k, v) in m) parts.Add(k + "=" + v);
        return "{" + string.Join(",", parts) + "}";
    }

    public void SetCustomData(Dictionary<string, string> data) => Add("SetCustomData " + Map(data));
    public void SetPlacementCustomData(string placementId, Dictionary<string, string> data) => Add("SetPlacementCustomData " + placementId + " " + Map(data));
    public void SetChannel(string channel) => Add("SetChannel " + channel);
    public void SetLogDebug(bool on) => Add("SetLogDebug " + on);
    /// <summary>
    /// Records whether a key was given, not the key itself.
    /// </summary>
    public void Init(string appId, string appKey) => Add("Init " + appId + " " + (string.IsNullOrEmpty(appKey) ? "nokey" : "key"));
    public bool HasAdReady(string placementId) => Ready.Contains(placementId);
    /// <summary>
    /// LastExtra holds the caller's own dictionary, and is set first so that it is there even when
    /// Add throws.
    /// </summary>
    public void LoadVideo(string placementId, Dictionary<string, object> extra) { LastExtra = extra; Add("LoadVideo " + placementId + " " + Map(extra)); }
    public void ShowAd(string placementId) => Add("ShowAd " + placementId);
    public bool NativeHasAdReady(string placementId) => NativeReady.Contains(placementId);
    public void LoadNative(string placementId, Dictionary<string, object> extra) { LastExtra = extra; Add("LoadNative " + placementId); }
}
