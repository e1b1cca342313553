/*
 * Publishes the ad bridge to Lua by giving the binder script names paired with delegates, so a
 * script's call lands on a ToponSDK instance with nothing in between but a check on events.
 * Register describes the two event data types first and then the bridge itself. To drive a
 * handler, a script builds a TopOnEvent, with a TopOnCallbackInfo inside when it has a price to
 * report, and passes it in; Event throws on null before the handler is entered. No state is kept
 * here: the ids and callbacks live on the ToponSDK object.
 */
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft;

/// ToponSDK at global level. The load and reward functions are one-shot and held one at a time.
/// The kit's event handlers and the work done at creation are bound as well; an event is a
/// `Tinderloft.Services.TopOnEvent`.
[LuaBinding]
static class ToponSDKBinding
{
    /// <summary>
    /// The strings are the names scripts call, independent of the C# members behind them, so a C#
    /// rename is harmless to scripts only while its string stays as it is.
    /// </summary>
    static void Register(LuaBinder b)
    {
        // Argument count tells the constructors apart: two arguments attach an info, while three
        // carry code and message and pass null for the info. The fields have getters only, so this
        // binding gives scripts no way to alter an event once built.
        b.Class<TopOnEvent>("Tinderloft.Services")
            .Constructor((string placementId) => new TopOnEvent(placementId))
            .Constructor((string placementId, TopOnCallbackInfo info) => new TopOnEvent(placementId, info))
            .Constructor((string placementId, string code, string message) => new TopOnEvent(placementId, null, code, message))
            .Field("PlacementId", e => e.PlacementId)
            .Field("Info", e => e.Info)
            .Field("Code", e => e.Code)
            .Field("Message", e => e.Message);
        // Also getters only: source id and price have to be right at construction.
        b.Class<TopOnCallbackInfo>("Tinderloft.Services")
            .Constructor((string adSourceId, double price) => new TopOnCallbackInfo(adSourceId, price))
            .Field("AdSourceId", i => i.AdSourceId)
            .Field("Price", i => i.Price);

        // The script name "Awake" runs Created, the one entry whose two names differ. Calling
        // loadVideo without a function reaches the parameterless overload.
        b.Class<ToponSDK>(null)
            .Property("instance", () => ToponSDK.instance)
            .Field("placementId", t => t.placementId, (t, v) => t.placementId = v)
            .Field("infoStreamId", t => t.infoStreamId, (t, v) => t.infoStreamId = v)
            .Field("adLoadedCallback", t => t.adLoadedCallback, (t, v) => t.adLoadedCallback = v)
            .Field("rewardAdCallback", t => t.rewardAdCallback, (t, v) => t.rewardAdCallback = v)
            .Method("InitSDK", t => t.InitSDK())
            .Method("loadVideo", t => t.loadVideo())
            .Method("loadVideo", (ToponSDK t, LuaFunction f) => t.loadVideo(f))
            .Method("showVideo", (ToponSDK t, LuaFunction g) => t.showVideo(g))
            .Method("loadNative", (ToponSDK t, LuaFunction f) => t.loadNative(f))
            .Method("showNative", (ToponSDK t, LuaFunction f) => t.showNative(f))
            .Method("rewardCacheCall", (ToponSDK t, bool loaded, double price) => t.rewardCacheCall(loaded, price))
            .Method("Awake", t => t.Created())
            .Method("onAdLoad", (ToponSDK t, TopOnEvent e) => t.onAdLoad(Event(e)))
            .Method("onAdLoadFail", (ToponSDK t, TopOnEvent e) => t.onAdLoadFail(Event(e)))
            .Method("onAdVideoStartEvent", (ToponSDK t, TopOnEvent e) => t.onAdVideoStartEvent(Event(e)))
            .Method("onAdVideoEndEvent", (ToponSDK t, TopOnEvent e) => t.onAdVideoEndEvent(Event(e)))
            .Method("onAdVideoPlayFail", (ToponSDK t, TopOnEvent e) => t.onAdVideoPlayFail(Event(e)))
            .Method("onAdClick", (ToponSDK t, TopOnEvent e) => t.onAdClick(Event(e)))
            .Method("onReward", (ToponSDK t, TopOnEvent e) => t.onReward(Event(e)))
            .Method("onAdVideoClosedEvent", (ToponSDK t, TopOnEvent e) => t.onAdVideoClosedEvent(Event(e)))
            .Method("startLoadingADSource", (ToponSDK t, TopOnEvent e) => t.startLoadingADSource(Event(e)))
            .Method("finishLoadingADSource", (ToponSDK t, TopOnEvent e) => t.finishLoadingADSource(Event(e)))
            .Method("failToLoadADSource", (ToponSDK t, TopOnEvent e) => t.failToLoadADSource(Event(e)))
            .Method("startBiddingADSource", (ToponSDK t, TopOnEvent e) => t.startBiddingADSource(Event(e)))
            .Method("finishBiddingADSource", (ToponSDK t, TopOnEvent e) => t.finishBiddingADSource(Event(e)))
            .Method("failBiddingADSource", (ToponSDK t, TopOnEvent e) => t.failBiddingADSource(Event(e)));
    }

    // A handler's effect runs later on the main thread; a missing event fails the script's call now.
    static TopOnEvent Event(TopOnEvent e) => e ?? throw new LuaException("ToponSDK: an event handler needs a Tinderloft.Services.TopOnEvent");
}
