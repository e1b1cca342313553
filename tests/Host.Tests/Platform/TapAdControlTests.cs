/*
 * Tests how TapAdControl turns a reward-video kit's callbacks into a single answer for a Lua
 * function. Scripts pass functions made by fn, the test plays the kit by calling the listeners on
 * the fake ad, and frames are run so that queued answers arrive. Calls shows which functions ran
 * and with what, and Held how many are still referenced, so a test can tell an unanswered function
 * from a leaked one.
 */
using System;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

public class TapAdControlTests : AdFixture
{
    /// <summary>
    /// IsInited lets loads past the control's start-up check; one test clears it to reach the
    /// refusal.
    /// </summary>
    readonly FakeTapAdKit kit = new() { IsInited = true };
    readonly TapAdControl control;

    public TapAdControlTests()
    {
        // The kit goes in before the component is added, because creating the component configures
        // whichever kit is current.
        PlatformServices.TapAd = kit;
        control = new GameObject("ads").AddComponent<TapAdControl>();
        Logs.Clear();
    }


    [Fact]
    public void Creation_configures_the_kit_from_settings_and_the_privacy_wrapper_refuses_all()
    {
        Assert.Same(control, TapAdControl.instance);
        Assert.Equal("Android_Yarrowfen", kit.Config.MediaName);
        Assert.Equal(("1", "taptap"), (kit.Config.MediaVersion, kit.Config.Channel));
        var p = kit.Privacy;
        // The wrapper must refuse each permission and also give null for the identifying values,
        // so the kit has nothing to fall back on.
        Assert.False(p.CanUseLocation || p.CanUsePhoneState || p.CanUseWifiState || p.CanUseWriteExternal || p.Alist || p.CanUseAndroidId);
        Assert.True(p.Location == null && p.DevImei == null && p.DevOaid == null && p.CustomUser == null);
    }

    [Fact]
    public void A_load_request_carries_the_reward_and_the_signed_in_user()
    {
        var saved = SDKUser.userId;
        SDKUser.userId = "u-9";
        // The control was created before the id changed, so finding u-9 in the request shows that
        // the user is read at each load.
        try { Run("TapAdControl.instance:loadVideo(fn('f'))"); }
        finally { SDKUser.userId = saved; }
        var r = Assert.Single(kit.Ads).Request;
        Assert.Equal(("激励", 1, "u-9", "{}"), (r.RewardName, r.RewardAmount, r.UserId, r.Extra));
        Assert.Equal(1, kit.Ads[0].Loads);
        Assert.Equal(new[] { "加载广告" }, Logged.ToArray());
    }

    /// <summary>
    /// The sequences of kit callbacks to play. Never has no case in the switch below, so there the
    /// kit stays silent.
    /// </summary>
    public enum Order { ErrorOnMain, ErrorTwiceFromThreads, CachedReadyThenRewardTwiceFromThreads, CachedNotReady, Never, ErrorAfterReward }

    [Theory]
    [InlineData(Order.ErrorOnMain, "f false")]
    [InlineData(Order.ErrorTwiceFromThreads, "f false")]
    [InlineData(Order.CachedReadyThenRewardTwiceFromThreads, "f true")]
    [InlineData(Order.CachedNotReady, "")]
    [InlineData(Order.Never, "")]
    [InlineData(Order.ErrorAfterReward, "f true")]
    public void The_load_function_hears_at_most_once_whatever_the_kit_does(Order order, string expected)
    {
        Run("TapAdControl.instance:loadVideo(fn('f'))");
        var ad = kit.Ads[0];
        switch (order)
        {
            case Order.ErrorOnMain:
                ad.LoadListener.OnError(3, "no fill");
                // Even an error raised on the main thread is queued: Lua hears of it in a later
                // frame, not inside the kit's callback.
                Assert.Equal("", Calls);
                break;
            case Order.ErrorTwiceFromThreads:
                AdScript.OnThread(() => ad.LoadListener.OnError(3, "no fill"));
                AdScript.OnThread(() => ad.LoadListener.OnError(3, "no fill"));
                break;
            case Order.CachedReadyThenRewardTwiceFromThreads:
                ad.IsReady = true;
                AdScript.OnThread(() => ad.LoadListener.OnRewardVideoCached(ad));
                // Coming from another thread, the cached callback shows the ad in the next frame.
                // The interaction listener used below is there after that.
                Frames(1);
                Assert.Equal(1, ad.Shows);
                AdScript.OnThread(() => ad.InteractionListener.OnRewardVerify(ad, false, 0, "", 0, ""));
                AdScript.OnThread(() => ad.InteractionListener.OnRewardVerify(ad, true, 1, "", 0, ""));
                break;
            case Order.CachedNotReady:
                ad.LoadListener.OnRewardVideoCached(ad);
                // A cached ad that is not ready is not shown, so no reward can follow and the
                // function gets no answer.
                Assert.Equal(0, ad.Shows);
                break;
            case Order.ErrorAfterReward:
                ad.IsReady = true;
                ad.LoadListener.OnRewardVideoCached(ad);
                ad.InteractionListener.OnRewardVerify(ad, true, 1, "", 0, "");
                // The reward has already used up the function, so the late error finds nobody to
                // tell.
                AdScript.OnThread(() => ad.LoadListener.OnError(3, "late"));
                break;
        }
        Frames();
        Assert.Equal(expected, Calls);
        // Without an answer the function may still be waiting, so its release is checked just for
        // the cases that expect one.
        if (expected != "") Assert.Equal(0.0, Held);
    }

    [Fact]
    public void A_second_load_disposes_the_first_ad_and_releases_its_function_uncalled()
    {
        Run("TapAdControl.instance:loadVideo(fn('f1')) TapAdControl.instance:loadVideo(fn('f2'))");
        var (first, second) = (kit.Ads[0], kit.Ads[1]);
        Assert.True(first.Disposed);
        // One reference is left, the one to f2: replacing f1 released it without a call, and the
        // old ad's error below cannot bring it back.
        Assert.Equal(1.0, Held);
        first.LoadListener.OnError(1, "old");
        second.LoadListener.OnError(1, "new");
        Frames();
        Assert.Equal("f2 false", Calls);
        Assert.Equal(0.0, Held);
    }

    [Fact]
    public void A_raising_load_function_is_logged_and_released()
    {
        // The second argument makes the function raise when called. The error must end in the log,
        // not in the frame loop, and the reference must still be released.
        Run("TapAdControl.instance:loadVideo(fn('f', true))");
        kit.Ads[0].LoadListener.OnError(1, "x");
        Frames();
        Assert.Equal("f false", Calls);
        Assert.Equal(1, CountLogs("boom in f"));
        Assert.Equal(0.0, Held);
    }

    [Fact]
    public void Show_without_an_ad_or_before_the_kit_starts_is_dropped_and_the_function_released()
    {
        Run("TapAdControl.instance:showVideo(fn('g'))");
        Assert.Equal(1, CountLogs("[TapAd]未加载好视频,无法播放!", LogLevel.Error));
        kit.IsInited = false;
        Run("TapAdControl.instance:loadVideo(fn('f')) TapAdControl.instance:showVideo(fn('g'))");
        // Load and show each log the line once, which makes two. The load stops before it creates
        // an ad, and both functions are let go.
        Assert.Equal(2, CountLogs("TapAd 需要先初始化!"));
        Assert.Empty(kit.Ads);
        Assert.Equal(0.0, Held);
    }

    [Fact]
    public void Show_replaces_the_loads_listener_and_a_skip_never_answers()
    {
        Run("TapAdControl.instance:loadVideo(fn('f'))");
        var ad = kit.Ads[0];
        ad.IsReady = true;
        ad.LoadListener.OnRewardVideoCached(ad);
        var fromLoad = ad.InteractionListener;
        Run("TapAdControl.instance:showVideo(fn('g'))");
        Assert.NotSame(fromLoad, ad.InteractionListener);
        // The first show came from the cached callback, the second from showVideo.
        Assert.Equal(2, ad.Shows);
        // A reward through the replaced listener no longer reaches a function.
        fromLoad.OnRewardVerify(ad, true, 1, "", 0, "");
        ad.InteractionListener.OnSkippedVideo(ad);
        ad.InteractionListener.OnAdClose(ad);
        Frames();
        Assert.Equal("", Calls);
        Assert.Contains("跳过", Logged);
        // Skipping and closing gave no answer but left g in place, so a reward can still reach it.
        // On the main thread that happens inside the callback, with no frame needed.
        ad.InteractionListener.OnRewardVerify(ad, true, 1, "", 0, "");
        Assert.Equal("g true", Calls);
    }

    [Fact]
    public void The_desktop_kit_fails_every_load_on_the_next_frame()
    {
        PlatformServices.TapAd = new DesktopTapAdKit();
        // A second component takes over the static instance, so the script below talks to the
        // desktop kit and not to the fake from the constructor.
        var desk = new GameObject("desk").AddComponent<TapAdControl>();
        Run("TapAdControl.instance:loadVideo(fn('f'))");
        Frames();
        Assert.Equal("f false", Calls);
        Assert.Same(desk, TapAdControl.instance);
    }
}
