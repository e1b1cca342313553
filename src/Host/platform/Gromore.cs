using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft;

/// The second mediation service's entry for a scene to wire to its controls: it starts the
/// service's Java side and otherwise only keeps the functions it is given; the host calls none.
public class Gromore : Component
{
    const string UnionApplication = "com.bytedance.ad.sdk.mediation.UnionApplication";

    public static LuaFunction adLoadedCallback, luaCallBack, InterstitialAdCacheCallback, InterstitialAdDoneCallback, splashAdCacheCallback, splashAdCallback;

    public static void InitSDK(string appId)
    {
        using var app = JavaBridge.FindClass(UnionApplication);
        app.Call("Init", appId, SDKUser.channelName, SDKUser.userId);
    }

    public void LoadRewardAd(string unitId, bool express, string userId, LuaFunction f) => OneShot.Replace(ref adLoadedCallback, f);
    public void ShowRewardAd(LuaFunction f) => OneShot.Replace(ref luaCallBack, f);
    public void LoadInterstitalAd(string unitId, bool flag, LuaFunction f) => OneShot.Replace(ref InterstitialAdCacheCallback, f);
    public void ShowInterstitalAd(LuaFunction f) => OneShot.Replace(ref InterstitialAdDoneCallback, f);
    public void LoadExpressSplashAd(string unitId, LuaFunction f) => OneShot.Replace(ref splashAdCacheCallback, f);

    public void ShowSplashAd(LuaFunction f)
    {
        Log.Info("Gromore请先加载广告或等待广告加载完成");
        f?.Dispose();
    }

    public void SetSplashUserData() { }
}
