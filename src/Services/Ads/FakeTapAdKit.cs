using System.Collections.Generic;

namespace Tinderloft.Services;

/// A store ad kit that does nothing by itself: the test raises each event, on the thread it likes,
/// late, twice or never. Records the configuration, the requests and every ad's calls.
public sealed class FakeTapAdKit : ITapAdKit
{
    public bool IsInited { get; set; }
    public TapAdConfig Config { get; private set; }
    public ITapAdPrivacy Privacy { get; private set; }
    public readonly List<FakeTapRewardAd> Ads = new();

    public void Init(TapAdConfig config, ITapAdPrivacy privacy) { Config = config; Privacy = privacy; }

    public ITapRewardAd CreateRewardVideoAd(TapAdRequest request)
    {
        var ad = new FakeTapRewardAd(request);
        lock (Ads) Ads.Add(ad);
        return ad;
    }
}

public sealed class FakeTapRewardAd : ITapRewardAd
{
    public FakeTapRewardAd(TapAdRequest request) { Request = request; }

    public TapAdRequest Request { get; }
    public bool IsReady { get; set; }
    public ITapRewardLoadListener LoadListener { get; private set; }
    public ITapRewardInteractionListener InteractionListener { get; private set; }
    public int Loads, Shows;
    public bool Disposed;

    public void SetLoadListener(ITapRewardLoadListener listener) => LoadListener = listener;
    public void SetInteractionListener(ITapRewardInteractionListener listener) => InteractionListener = listener;
    public void Load() => Loads++;
    public void Show() => Shows++;
    public void Dispose() => Disposed = true;
}
