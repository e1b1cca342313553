/*
 * Sets out the contract for a rewarded-video kit and supplies the desktop version, which has no
 * ads to show. A caller starts the kit, creates an ad from a request, attaches its listeners and
 * then calls Load; the outcome arrives through the load listener. DesktopTapAdKit goes through the
 * same steps but reports a failure, so the caller's ordinary error path runs.
 */
namespace Tinderloft.Services;

/// The store's rewarded-video kit. Listener events come on whatever thread the kit chooses.
public interface ITapAdKit
{
    void Init(TapAdConfig config, ITapAdPrivacy privacy);
    bool IsInited { get; }
    ITapRewardAd CreateRewardVideoAd(TapAdRequest request);
}

public interface ITapRewardAd
{
    bool IsReady { get; }
    void SetLoadListener(ITapRewardLoadListener listener);
    void SetInteractionListener(ITapRewardInteractionListener listener);
    void Load();
    void Show();
    void Dispose();
}

public interface ITapRewardLoadListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(ITapRewardAd ad);
    void OnRewardVideoCached(ITapRewardAd ad);
}

public interface ITapRewardInteractionListener
{
    void OnRewardVerify(ITapRewardAd ad, bool verify, int amount, string name, int code, string message);
    void OnAdShow(ITapRewardAd ad);
    void OnVideoComplete(ITapRewardAd ad);
    void OnSkippedVideo(ITapRewardAd ad);
    void OnVideoError(ITapRewardAd ad);
    void OnAdClose(ITapRewardAd ad);
}

/// The kit's privacy questions.
public interface ITapAdPrivacy
{
    bool CanUseLocation { get; }
    string Location { get; }
    bool CanUsePhoneState { get; }
    string DevImei { get; }
    bool CanUseWifiState { get; }
    bool CanUseWriteExternal { get; }
    string DevOaid { get; }
    bool Alist { get; }
    bool CanUseAndroidId { get; }
    object CustomUser { get; }
}

public sealed record TapAdConfig(string ClientId, long MediaId, string MediaName, string MediaKey, string MediaVersion, string Channel);

public sealed record TapAdRequest(int SpaceId, string RewardName, int RewardAmount, string UserId, string Extra);

/// The desktop has no ad service: the kit starts, and every load fails on the next frame.
public sealed class DesktopTapAdKit : ITapAdKit
{
    public const int NoAdsCode = -1;
    public const string NoAds = "no advertising on this platform";

    public bool IsInited { get; private set; }
    public void Init(TapAdConfig config, ITapAdPrivacy privacy) => IsInited = true;
    public ITapRewardAd CreateRewardVideoAd(TapAdRequest request) => new Ad();

    sealed class Ad : ITapRewardAd
    {
        ITapRewardLoadListener load;
        /// <summary>
        /// Stays false, so a caller that checks it never gets to Show, which does nothing and
        /// raises no event.
        /// </summary>
        public bool IsReady => false;
        public void SetLoadListener(ITapRewardLoadListener listener) => load = listener;
        /// <summary>
        /// Dropped because no ad is ever shown here, so there is nothing to report to it.
        /// </summary>
        public void SetInteractionListener(ITapRewardInteractionListener listener) { }
        public void Load()
        {
            // The listener is taken when Load is called: Dispose or a new listener does not stop
            // or redirect an error already queued. Without a listener the failure goes unreported.
            var l = load;
            // Queued so that Load returns before OnError runs; a caller that loads again from
            // OnError does not nest calls.
            if (l != null) Engine.MainThread.Current.Enqueue(() => l.OnError(NoAdsCode, NoAds));
        }
        public void Show() { }
        public void Dispose() => load = null;
    }
}
