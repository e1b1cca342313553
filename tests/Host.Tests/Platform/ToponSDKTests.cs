/*
 * Tests the bridge between Lua and the TopOn kit, plus the Gromore component at the end. The
 * constructor installs the fake kit, adds the component and runs InitSDK, which subscribes to the
 * kit's reward events; tests then raise those events, often from another thread, and run frames to
 * let answers through. The bridge holds one function for loads and one for rewards, and a newer
 * function replaces the older. Calls and Held from the fixture show what was answered and what is
 * still referenced.
 */
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

public class ToponSDKTests : AdFixture
{
    const string Pid = "b0123456789abc";
    readonly FakeTopOnKit kit = new();
    readonly TopOnRewardEvents events;

    public ToponSDKTests()
    {
        PlatformServices.TopOn = kit;
        events = kit.RewardEvents;
        new GameObject("topon").AddComponent<ToponSDK>();
        // sdk becomes a Lua global that later scripts reuse. The placement ids are set before
        // InitSDK because it passes placementId to the kit.
        Run("sdk = ToponSDK.instance sdk.placementId = '" + Pid + "' sdk.infoStreamId = 'b000000000000f' sdk:InitSDK()");
        Logs.Clear();
        // Drops the calls made during start-up, so each test sees just its own.
        kit.Calls.Clear();
    }

    /// <summary>
    /// The price travels through to Lua as the function's second argument: Loaded(12.5) gives "f
    /// true 12.5".
    /// </summary>
    static TopOnEvent Loaded(double price) => new(Pid, new TopOnCallbackInfo("src", price));

    [Fact]
    public void InitSDK_hands_the_start_up_values_and_subscribes_once()
    {
        var saved = SDKUser.channelName;
        SDKUser.channelName = "taptap";
        // This is the second InitSDK, after the one in the constructor. Handlers attached twice
        // would bring the subscriber count below to 16, not 8. The channel is read during the
        // call, so the new name shows up.
        try { Run("sdk:InitSDK()"); }
        finally { SDKUser.channelName = saved; }
        Assert.Equal(new[]
        {
            "SetCustomData {unity3d_data=test_data}", "SetPlacementCustomData " + Pid + " {unity3d_data_pl=test_data_pl}",
            "SetChannel taptap", "SetLogDebug False", "Init  nokey",
        }, kit.Calls);
        Assert.Equal(8, events.Subscribers);
    }

    /// <summary>
    /// The event sequences to play against one load. Never has no case in the switch, so nothing is
    /// raised.
    /// </summary>
    public enum Order { LoadedFromThread, LoadedTwice, FailFromThread, NativeReplaces, VideoStartsFirst, Never }

    [Theory]
    [InlineData(Order.LoadedFromThread, "f true 12.5")]
    [InlineData(Order.LoadedTwice, "f true 12.5")]
    [InlineData(Order.FailFromThread, "f false 0")]
    [InlineData(Order.NativeReplaces, "h true 12.5")]
    [InlineData(Order.VideoStartsFirst, "")]
    [InlineData(Order.Never, "")]
    public void The_load_function_hears_at_most_once_at_the_next_frame_end(Order order, string expected)
    {
        Run("sdk:loadVideo(fn('f'))");
        Assert.Equal("LoadVideo " + Pid + " {UserId=}", kit.Calls.Last());
        switch (order)
        {
            case Order.LoadedFromThread: AdScript.OnThread(() => events.RaiseLoad(Loaded(12.5))); break;
            case Order.LoadedTwice:
                AdScript.OnThread(() => events.RaiseLoad(Loaded(12.5)));
                // The first event has already claimed the function, so the price of 99 is dropped.
                AdScript.OnThread(() => events.RaiseLoad(Loaded(99)));
                break;
            case Order.FailFromThread: AdScript.OnThread(() => events.RaiseLoadFail(new TopOnEvent(Pid, Code: "2001", Message: "no fill"))); break;
            case Order.NativeReplaces:
                // Video and native loads share one slot: h pushes out f, which is released
                // uncalled, and the video placement's event then answers h.
                Run("sdk:loadNative(fn('h'))");
                AdScript.OnThread(() => events.RaiseLoad(Loaded(12.5)));
                break;
            case Order.VideoStartsFirst:
                // A starting video discards the waiting load function, so the load event after it
                // finds none.
                AdScript.OnThread(() => events.RaiseVideoStart(Loaded(1)));
                Frame();
                AdScript.OnThread(() => events.RaiseLoad(Loaded(12.5)));
                break;
        }
        // Raising an event does no more than queue the answer; Lua is called when the frame runs.
        Assert.Equal("", Calls);
        Frame();
        Assert.Equal(expected, Calls);
        Frames();
        Assert.Equal(expected, Calls);
        // Also covers the replaced and the discarded function, which must be released although
        // they were never called.
        if (order != Order.Never) Assert.Equal(0.0, Held);
    }

    [Fact]
    public void A_ready_video_or_native_ad_answers_inside_the_call()
    {
        kit.Ready.Add(Pid);
        // record() runs in the same script, right after the load, so the answer must have come
        // before loadVideo returned. The price is 0 because no load event supplied one.
        Assert.Equal("f true 0", (string)Run("sdk:loadVideo(fn('f')) return record()")[0]);
        kit.NativeReady.Add("b000000000000f");
        Assert.Equal("f true 0;h true 0", (string)Run("sdk:loadNative(fn('h')) return record()")[0]);
        Assert.DoesNotContain(kit.Calls, c => c.StartsWith("Load"));
        Assert.Equal(0.0, Held);
    }

    [Fact]
    public void A_failing_load_answers_false_once_raises_and_a_later_delivery_finds_nothing()
    {
        kit.FailOn = "LoadVideo";
        // The function hears false and price 0 first, and then the kit's error goes on to the
        // script. The slot is empty by then, so the load event raised below changes nothing.
        var ex = Assert.Throws<LuaException>(() => Run("sdk:loadVideo(fn('f'))"));
        Assert.Contains("LoadVideo failed", ex.Message);
        Assert.Equal("f false 0", Calls);
        events.RaiseLoad(Loaded(3));
        Frames();
        Assert.Equal("f false 0", Calls);
        Assert.Equal(0.0, Held);
        // With no function to tell, the error still has to reach the script.
        Assert.Throws<LuaException>(() => Run("sdk:loadVideo()"));
        Assert.Equal("f false 0", Calls);
    }

    [Fact]
    public void Only_the_last_reward_function_hears_of_a_reward_and_only_once()
    {
        // g2 replaces g1, yet both calls show the ad. The first reward uses up g2 and the second
        // finds an empty slot.
        Run("sdk:showVideo(fn('g1')) sdk:showVideo(fn('g2'))");
        Assert.Equal(2, CountLogs("Developer show video...." + Pid));
        AdScript.OnThread(() => events.RaiseReward(Loaded(1)));
        AdScript.OnThread(() => events.RaiseReward(Loaded(1)));
        Frames();
        Assert.Equal("g2", Calls);
        Assert.Equal(0.0, Held);
        Assert.Equal(2, kit.Calls.Count(c => c == "ShowAd " + Pid));
    }

    [Fact]
    public void Events_write_their_log_lines()
    {
        var info = new TopOnCallbackInfo("src", 2);
        events.RaiseLoadFail(new TopOnEvent(Pid, Code: "7", Message: "m"));
        events.RaiseClick(new TopOnEvent(Pid));
        events.RaisePlayFail(new TopOnEvent(Pid, Code: "1", Message: "bad \"file\""));
        events.RaiseVideoEnd(new TopOnEvent(Pid, info));
        Assert.Equal(new[]
        {
            "Developer callback onAdLoadFail :" + Pid + "--erg.code:7--msg:m",
            "Developer callback onAdClick :" + Pid,
            "Developer onAdVideoPlayFail------->\"bad \\u0022file\\u0022\"",
            "Developer onAdVideoEndEvent------->" + info.ToJson(),
        }, Logged.ToArray());
    }

    [Fact]
    public void A_destroyed_bridge_unsubscribes_and_releases_what_it_held()
    {
        Run("sdk:loadVideo(fn('f')) sdk:showVideo(fn('g'))");
        EngineObject.Destroy(ToponSDK.instance.GameObject);
        Frame();
        Assert.Equal(0, events.Subscribers);
        // Both the load and the reward function were waiting; destroying the bridge releases them
        // without an answer.
        Assert.Equal(0.0, Held);
    }

    [Fact]
    public void Gromore_keeps_functions_uncalled_and_starts_its_java_side()
    {
        var g = new GameObject("gromore").AddComponent<Gromore>();
        Run("splash = fn('s')");
        g.ShowSplashAd((LuaFunction)Run("return splash")[0]);
        Assert.Equal(new[] { "Gromore请先加载广告或等待广告加载完成" }, Logged.ToArray());
        // With no ad loaded the call logs its message and does not store the function.
        Assert.Null(Gromore.splashAdCallback);
        object[] got = null;
        // The fake class has to be registered under its full Java name before InitSDK looks it up;
        // it captures the arguments so their order can be checked.
        JavaBridge.Register("com.bytedance.ad.sdk.mediation.UnionApplication", new JavaObject().Method("Init", a => got = a));
        Gromore.InitSDK("app-1");
        Assert.Equal(new object[] { "app-1", SDKUser.channelName, SDKUser.userId }, got);
        Assert.Equal("", Calls);
    }
}
