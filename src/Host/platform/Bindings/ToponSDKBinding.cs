/*
 * Lets scripts reach the ToponSDK object through instance and drive it with method calls; each
 * lambda forwards to that object, so no state is kept here.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

/// ToponSDK at global level. The load and reward functions are one-shot and held one at a time.
[LuaBinding]
static class ToponSDKBinding
{
    static void Register(LuaBinder b)
    {
        // instance has a getter only, while the callback fields can also be assigned directly,
        // without a load or show call. loadVideo is registered twice under one name, so a script
        // may pass a function or none.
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
            .Method("rewardCacheCall", (ToponSDK t, bool loaded, double price) => t.rewardCacheCall(loaded, price));
    }
}
