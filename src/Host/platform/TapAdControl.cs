using System.Collections;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft;

/// The store's rewarded-video bridge. loadVideo: dispose the held ad, request a new one, show it as
/// soon as it is cached; the script function hears false on a load error (at the end of a frame)
/// or true on a verified reward, at most once, and is released on the main thread either way.
public class TapAdControl : Component
{
    const string MediaName = "Android_Yarrowfen";
    const string MediaVersion = "1";
    const string Channel = "taptap";
    const string RewardName = "激励";

    public static TapAdControl instance;

    ITapRewardAd ad;
    MyRewardVideoAdLoadListener loadListener;
    MyRewardVideoInteractionListener interactionListener;
    LuaFunction loaded, done;

    /// Script-owned slots; the bridge never calls them.
    public LuaFunction adLoadedCallback { get => loaded; set => OneShot.Replace(ref loaded, value); }
    public LuaFunction adDoneCallback { get => done; set => OneShot.Replace(ref done, value); }

    internal static ITapAdKit Kit => PlatformServices.TapAd;
    internal MainThread MainThread { get; private set; }

    protected override void Awake()
    {
        instance = this;
        MainThread = Runtime.Current.MainThread;
        var config = new TapAdConfig(HostSettings.TapClientId, HostSettings.TapAdMediaId, MediaName, HostSettings.TapAdMediaKey, MediaVersion, Channel);
        Kit.Init(config, new TapAdControllerWrapper());
    }

    public void loadVideo(LuaFunction f)
    {
        if (!Kit.IsInited)
        {
            Log.Info("TapAd 需要先初始化!");
            f?.Dispose();
            return;
        }
        Log.Info("加载广告" + (ad?.ToString() ?? ""));
        DropAd();
        var request = new TapAdRequest(HostSettings.TapAdSpaceId, RewardName, 1, SDKUser.userId, "{}");
        ad = Kit.CreateRewardVideoAd(request);
        loadListener = new MyRewardVideoAdLoadListener(this, f);
        ad.SetLoadListener(loadListener);
        ad.Load();
    }

    public void showVideo(LuaFunction f)
    {
        if (!Kit.IsInited)
        {
            Log.Info("TapAd 需要先初始化!");
            f?.Dispose();
            return;
        }
        if (ad == null)
        {
            Log.Error("[TapAd]未加载好视频,无法播放!");
            f?.Dispose();
            return;
        }
        Log.Info("播放广告!!!!!!!!!!!!!");
        Attach(new MyRewardVideoInteractionListener(this, f));
        ad.Show();
    }

    /// The held ad and its listeners go; their script functions are released uncalled.
    void DropAd()
    {
        if (ad == null) return;
        ad.Dispose();
        ad = null;
        loadListener?.Release();
        loadListener = null;
        interactionListener?.Release();
        interactionListener = null;
    }

    internal bool Holds(ITapRewardAd candidate) => candidate != null && candidate == ad;

    internal void Attach(MyRewardVideoInteractionListener listener)
    {
        interactionListener?.Release();
        interactionListener = listener;
        ad.SetInteractionListener(listener);
    }

    internal IEnumerator DeliverFalse(LuaFunction f)
    {
        yield return WaitForEndOfFrame.Instance;
        try { f.Invoke(false); }
        catch (LuaException e) { Log.Info(e.Message); }
        finally { f.Dispose(); }
    }

    protected override void OnDestroy()
    {
        DropAd();
        adLoadedCallback = null;
        adDoneCallback = null;
        if (instance == this) instance = null;
    }
}

/// Load events of one request. Events may come on any thread; their effects run on the main thread.
public class MyRewardVideoAdLoadListener : ITapRewardLoadListener
{
    readonly TapAdControl owner;
    public LuaFunction adLoadedCallback;

    public MyRewardVideoAdLoadListener(TapAdControl owner, LuaFunction f)
    {
        this.owner = owner;
        adLoadedCallback = f;
    }

    LuaFunction Take() => OneShot.Take(ref adLoadedCallback);

    internal void Release() => OneShot.Release(ref adLoadedCallback);

    public void OnError(int code, string message)
    {
        Log.Info("没有加载成功");
        owner.MainThread.RunOrEnqueue(() =>
        {
            var f = Take();
            if (f == null) return;
            var host = TapAdControl.instance;
            if (host) host.StartTask(host.DeliverFalse(f));
            else f.Dispose();
        });
    }

    public void OnRewardVideoAdLoad(ITapRewardAd ad) => Log.Info("广告加载成功");

    public void OnRewardVideoCached(ITapRewardAd ad)
    {
        Log.Info("缓存成功@@@@@@@@");
        owner.MainThread.RunOrEnqueue(() =>
        {
            if (!owner || !owner.Holds(ad) || !ad.IsReady || adLoadedCallback == null) return;
            owner.Attach(new MyRewardVideoInteractionListener(owner, Take()));
            ad.Show();
        });
    }
}

/// Playback events of one showing; a verified reward while the ad is ready calls the function
/// with true, once.
public class MyRewardVideoInteractionListener : ITapRewardInteractionListener
{
    readonly TapAdControl owner;
    public LuaFunction adDoneCallback;

    public MyRewardVideoInteractionListener(TapAdControl owner, LuaFunction f)
    {
        this.owner = owner;
        adDoneCallback = f;
    }

    internal void Release() => OneShot.Release(ref adDoneCallback);

    public void OnRewardVerify(ITapRewardAd ad, bool verify, int amount, string name, int code, string message)
    {
        Log.Info("获得奖励");
        owner.MainThread.RunOrEnqueue(() =>
        {
            if (adDoneCallback == null || !ad.IsReady) return;
            var f = OneShot.Take(ref adDoneCallback);
            try { f.Invoke(true); }
            finally { f.Dispose(); }
        });
    }

    public void OnAdShow(ITapRewardAd ad) => Log.Info("播放视频");
    public void OnVideoComplete(ITapRewardAd ad) => Log.Info("播放完成");
    public void OnSkippedVideo(ITapRewardAd ad) => Log.Info("跳过");
    public void OnVideoError(ITapRewardAd ad) => Log.Info("播放失败");
    public void OnAdClose(ITapRewardAd ad) { }
}

/// Answers every privacy question of the kit with a refusal or nothing.
public class TapAdControllerWrapper : ITapAdPrivacy
{
    public bool CanUseLocation => false;
    public string Location => null;
    public bool CanUsePhoneState => false;
    public string DevImei => null;
    public bool CanUseWifiState => false;
    public bool CanUseWriteExternal => false;
    public string DevOaid => null;
    public bool Alist => false;
    public bool CanUseAndroidId => false;
    public object CustomUser => null;
}
