/*
 * Connects script functions to the mediation kit's rewarded-video and native ads. Created must run
 * before InitSDK, because the handlers InitSDK subscribes reach the scripts through the mainThread
 * field it sets. A load parks its function in `loaded` and a showing parks its own in `reward`.
 * Load and reward events then travel through OnMain into a task that takes the function out of its
 * slot and calls it. A ready ad skips that path and answers inside the load call itself. Both
 * slots are changed on the main thread, since the event handlers only queue work that touches
 * them.
 */
using System.Collections;
using System.Collections.Generic;
using System.Text.Json;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft;

/// The mediation rewarded-video bridge. One pending load function (shared by video and native
/// loads) and one pending reward function; the kit's events, from its own threads, hand their
/// effects to the main thread, where a delivery waits for the end of the frame, calls the pending
/// function once, clears and releases it.
public class ToponSDK : Component
{
    public const string NativeAdSizeKey = "native_ad_size";

    /// <summary>
    /// The bridge created last; a later Created overwrites it without touching the earlier
    /// component.
    /// </summary>
    public static ToponSDK instance;

    public string placementId = HostSettings.TopOnPlacementId;
    public string infoStreamId = HostSettings.TopOnInfoStreamId;
    LuaFunction loaded, reward;
    MainThread mainThread;
    /// <summary>
    /// True while the handlers are attached to the reward events; only Subscribe changes it.
    /// </summary>
    bool subscribed;

    public LuaFunction adLoadedCallback { get => loaded; set => OneShot.Replace(ref loaded, value); }
    public LuaFunction rewardAdCallback { get => reward; set => OneShot.Replace(ref reward, value); }

    static ITopOnKit Kit => PlatformServices.TopOn;

    protected override void Awake() => Created();

    /// The work done at creation: the component becomes `instance`.
    public void Created()
    {
        instance = this;
        // OnMain uses this field from the kit's threads, so it has to be set before the first
        // event can arrive.
        mainThread = Runtime.Current.MainThread;
    }

    public void InitSDK()
    {
        // Custom data, channel and log setting are handed over before Init. A repeated call sends
        // them and runs Init again, but Subscribe then returns early.
        var kit = Kit;
        kit.SetCustomData(new Dictionary<string, string> { ["unity3d_data"] = "test_data" });
        kit.SetPlacementCustomData(placementId, new Dictionary<string, string> { ["unity3d_data_pl"] = "test_data_pl" });
        kit.SetChannel(SDKUser.channelName);
        kit.SetLogDebug(false);
        kit.Init(HostSettings.TopOnAppId, HostSettings.TopOnAppKey);
        Subscribe(kit.RewardEvents, true);
    }

    // A second InitSDK must not double every delivery; a destroyed bridge must hear nothing.
    void Subscribe(TopOnRewardEvents e, bool on)
    {
        // Also makes OnDestroy harmless when InitSDK never ran: both values are false and nothing
        // is detached.
        if (subscribed == on) return;
        subscribed = on;
        if (on)
        {
            e.OnAdLoad += onAdLoad; e.OnAdLoadFail += onAdLoadFail; e.OnAdVideoStart += onAdVideoStartEvent; e.OnAdVideoEnd += onAdVideoEndEvent;
            e.OnAdVideoPlayFail += onAdVideoPlayFail; e.OnAdClick += onAdClick; e.OnReward += onReward; e.OnAdVideoClosed += onAdVideoClosedEvent;
        }
        else
        {
            // Must mirror the list above. A handler added there but not removed here would keep
            // the destroyed component reachable from the kit's events.
            e.OnAdLoad -= onAdLoad; e.OnAdLoadFail -= onAdLoadFail; e.OnAdVideoStart -= onAdVideoStartEvent; e.OnAdVideoEnd -= onAdVideoEndEvent;
            e.OnAdVideoPlayFail -= onAdVideoPlayFail; e.OnAdClick -= onAdClick; e.OnReward -= onReward; e.OnAdVideoClosed -= onAdVideoClosedEvent;
        }
    }

    /// Answers at once with (true, 0) when a video is ready, else asks for one. A failure answers
    /// the given function with (false, 0), clears it and passes on.
    public void loadVideo(LuaFunction f = null)
    {
        // Parked before the kit is asked, so that an answer of any kind finds it; a function still
        // waiting from an earlier load is replaced.
        adLoadedCallback = f;
        try
        {
            if (Kit.HasAdReady(placementId))
            {
                CallLoaded(true, 0);
                return;
            }
            Kit.LoadVideo(placementId, new Dictionary<string, object> { ["UserId"] = SDKUser.userId });
        }
        catch (System.Exception) when (f != null && loaded == f)
        {
            CallLoaded(false, 0);
            throw;
        }
    }

    public void showVideo(LuaFunction g)
    {
        // The function waits here until a reward event, the next showVideo or the destruction of
        // the bridge; closing the video without a reward does not call it.
        rewardAdCallback = g;
        Log.Info("Developer show video...." + placementId);
        Kit.ShowAd(placementId);
    }

    public void loadNative(LuaFunction f)
    {
        // Uses the same slot as loadVideo, so a load of either kind displaces the function waiting
        // for the other.
        adLoadedCallback = f;
        if (Kit.NativeHasAdReady(infoStreamId) && loaded != null)
        {
            CallLoaded(true, 0);
            return;
        }
        Log.Info("Developer load native, unit id = " + infoStreamId);
        // The requested size is the whole screen as measured at this moment.
        Kit.LoadNative(infoStreamId, new Dictionary<string, object> { [NativeAdSizeKey] = new TopOnSize(Screen.Width, Screen.Height) });
    }

    public void showNative(LuaFunction f) => f?.Dispose();

    void CallLoaded(bool ok, double price)
    {
        // The slot is emptied before the call, so the function may start another load from inside
        // itself: the new function lands in the free slot, and the finally block releases only the
        // old one.
        var f = OneShot.Take(ref loaded);
        if (f == null) return;
        try { f.Invoke(ok, price); }
        finally { f.Dispose(); }
    }

    /// The load delivery: at the end of the frame, the function pending then hears (loaded, price).
    public IEnumerator rewardCacheCall(bool isLoaded, double price)
    {
        yield return WaitForEndOfFrame.Instance;
        CallLoaded(isLoaded, price);
    }

    IEnumerator RewardCall()
    {
        // The slot is read after this wait, not when the event came. If two rewards arrive for one
        // function, the first task takes it and the second finds null and ends.
        yield return WaitForEndOfFrame.Instance;
        var g = OneShot.Take(ref reward);
        if (g == null) yield break;
        try { g.Invoke(); }
        finally { g.Dispose(); }
    }

    /// <summary>
    /// The component is tested when the effect runs, not when it is queued, because it can be
    /// destroyed in between.
    /// </summary>
    void OnMain(System.Action effect) => mainThread.RunOrEnqueue(() => { if (this) effect(); });

    static string Json(TopOnCallbackInfo info) => info?.ToJson() ?? "null";

    /// <summary>
    /// An event without info still counts as loaded and reports the price 0.
    /// </summary>
    public void onAdLoad(TopOnEvent e) => OnMain(() => StartTask(rewardCacheCall(true, e.Info?.Price ?? 0)));

    public void onAdLoadFail(TopOnEvent e)
    {
        OnMain(() => StartTask(rewardCacheCall(false, 0)));
        Log.Info("Developer callback onAdLoadFail :" + e.PlacementId + "--erg.code:" + e.Code + "--msg:" + e.Message);
    }

    public void onAdVideoStartEvent(TopOnEvent e)
    {
        // Fetches the next video while this one plays. No function is passed, so the load slot is
        // emptied and the result of this request goes unheard unless a script parks a function
        // meanwhile.
        OnMain(() => loadVideo());
        Log.Info("Developer onAdVideoStartEvent------->" + Json(e.Info));
    }

    public void onAdVideoEndEvent(TopOnEvent e) => Log.Info("Developer onAdVideoEndEvent------->" + Json(e.Info));
    /// <summary>
    /// Serializing keeps a message with quotes or line breaks on one log line and prints a null
    /// message as null.
    /// </summary>
    public void onAdVideoPlayFail(TopOnEvent e) => Log.Info("Developer onAdVideoPlayFail------->" + JsonSerializer.Serialize(e.Message));
    public void onAdClick(TopOnEvent e) => Log.Info("Developer callback onAdClick :" + e.PlacementId);

    public void onReward(TopOnEvent e)
    {
        OnMain(() => StartTask(RewardCall()));
        Log.Info("Developer onReward------->" + Json(e.Info));
    }

    public void onAdVideoClosedEvent(TopOnEvent e) => Log.Info("Developer onAdVideoClosedEvent------->" + Json(e.Info));

    // The kit's ad-source events: log lines only, not subscribed.
    public void startLoadingADSource(TopOnEvent e) => Log.Info("Developer startLoadingADSource------->" + Json(e.Info));
    public void finishLoadingADSource(TopOnEvent e) => Log.Info("Developer finishLoadingADSource------->" + Json(e.Info));
    public void failToLoadADSource(TopOnEvent e) => Log.Info("Developer failToLoadADSource------erg.errorCode:" + e.Code + "---erg.errorMessage:" + e.Message + "->" + Json(e.Info));
    public void startBiddingADSource(TopOnEvent e) => Log.Info("Developer startBiddingADSource------->" + Json(e.Info));
    public void finishBiddingADSource(TopOnEvent e) => Log.Info("Developer finishBiddingADSource------->" + Json(e.Info));
    public void failBiddingADSource(TopOnEvent e) => Log.Info("Developer failBiddingADSource------erg.errorCode:" + e.Code + "---erg.errorMessage:" + e.Message + "->" + Json(e.Info));

    protected override void OnDestroy()
    {
        Subscribe(Kit.RewardEvents, false);
        adLoadedCallback = null;
        rewardAdCallback = null;
        // A newer bridge may already have taken the place; destroying the older one must leave it
        // there.
        if (instance == this) instance = null;
    }
}
