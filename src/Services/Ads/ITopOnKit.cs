using System;
using System.Collections.Generic;

namespace Tinderloft.Services;

/// The ad-mediation kit. Its events come on threads of its own choosing.
public interface ITopOnKit
{
    void SetCustomData(Dictionary<string, string> data);
    void SetPlacementCustomData(string placementId, Dictionary<string, string> data);
    void SetChannel(string channel);
    void SetLogDebug(bool on);
    void Init(string appId, string appKey);
    TopOnRewardEvents RewardEvents { get; }
    bool HasAdReady(string placementId);
    void LoadVideo(string placementId, Dictionary<string, object> extra);
    void ShowAd(string placementId);
    bool NativeHasAdReady(string placementId);
    void LoadNative(string placementId, Dictionary<string, object> extra);
}

/// What a rewarded-video event carries: the placement and either the callback information or an
/// error code and message.
public sealed record TopOnEvent(string PlacementId, TopOnCallbackInfo Info = null, string Code = null, string Message = null);

public sealed record TopOnCallbackInfo(string AdSourceId, double Price)
{
    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["adsource_id"] = AdSourceId, ["publisher_revenue"] = Price });
}

/// The eight rewarded-video events a client subscribes to.
public sealed class TopOnRewardEvents
{
    public event Action<TopOnEvent> OnAdLoad, OnAdLoadFail, OnAdVideoStart, OnAdVideoEnd, OnAdVideoPlayFail, OnAdClick, OnReward, OnAdVideoClosed;

    public void RaiseLoad(TopOnEvent e) => OnAdLoad?.Invoke(e);
    public void RaiseLoadFail(TopOnEvent e) => OnAdLoadFail?.Invoke(e);
    public void RaiseVideoStart(TopOnEvent e) => OnAdVideoStart?.Invoke(e);
    public void RaiseVideoEnd(TopOnEvent e) => OnAdVideoEnd?.Invoke(e);
    public void RaisePlayFail(TopOnEvent e) => OnAdVideoPlayFail?.Invoke(e);
    public void RaiseClick(TopOnEvent e) => OnAdClick?.Invoke(e);
    public void RaiseReward(TopOnEvent e) => OnReward?.Invoke(e);
    public void RaiseClosed(TopOnEvent e) => OnAdVideoClosed?.Invoke(e);

    /// How many handlers are subscribed in all.
    public int Subscribers =>
        Count(OnAdLoad) + Count(OnAdLoadFail) + Count(OnAdVideoStart) + Count(OnAdVideoEnd) +
        Count(OnAdVideoPlayFail) + Count(OnAdClick) + Count(OnReward) + Count(OnAdVideoClosed);

    static int Count(Delegate d) => d?.GetInvocationList().Length ?? 0;
}

/// The desktop has no mediation service: nothing is ever ready and every load fails, reported from
/// a thread of the kit's own as the real kit would.
public sealed class DesktopTopOnKit : ITopOnKit
{
    public TopOnRewardEvents RewardEvents { get; } = new();
    public void SetCustomData(Dictionary<string, string> data) { }
    public void SetPlacementCustomData(string placementId, Dictionary<string, string> data) { }
    public void SetChannel(string channel) { }
    public void SetLogDebug(bool on) { }
    public void Init(string appId, string appKey) { }
    public bool HasAdReady(string placementId) => false;
    public void LoadVideo(string placementId, Dictionary<string, object> extra) =>
        System.Threading.Tasks.Task.Run(() => RewardEvents.RaiseLoadFail(new TopOnEvent(placementId, Code: "-1", Message: DesktopTapAdKit.NoAds)));
    public void ShowAd(string placementId) { }
    public bool NativeHasAdReady(string placementId) => false;
    public void LoadNative(string placementId, Dictionary<string, object> extra) { }
}

/// The size handed with a native load, in pixels.
public sealed record TopOnSize(int Width, int Height);
