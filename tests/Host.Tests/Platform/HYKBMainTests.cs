using System.Collections.Generic;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

public class HYKBMainTests : HostFixture
{
    readonly Main main;
    readonly List<string> started = new();
    /// <summary>
    /// Captured by the field initialiser, before any constructor body runs, so it holds the account
    /// as it was before this test.
    /// </summary>
    readonly (string channel, string id, string name) savedUser = (SDKUser.channelName, SDKUser.userId, SDKUser.userName);

    public HYKBMainTests() : base(PlatformCode.Android)
    {
        // The boot component only hosts tasks here; its own start-up stays out of the way.
        main = new GameObject("Main").AddComponent<Main>();
        main.Enabled = false;
        HYKBMain.ResetForTests();
        HostSettings.Set("HykbGameId", "12345");
        HostSettings.Set("HykbDefaultPassword", "9876");
        HostSettings.Set("HykbContact", "help@example.org");
    }

    public override void Dispose()
    {
        (SDKUser.channelName, SDKUser.userId, SDKUser.userName) = savedUser;
        // Only the gate test sets StoreChannel, but left in place it would send later Main.Login
        // calls to the second store.
        foreach (var k in new[] { "HykbGameId", "HykbDefaultPassword", "HykbContact", "StoreChannel" }) HostSettings.Set(k, "");
        HYKBMain.ResetForTests();
        JavaBridge.Clear();
        base.Dispose();
    }

    HYKBMain StartService()
    {
        HYKBMain.setCallBack(() => started.Add("start"));
        var c = new GameObject("hykb").AddComponent<HYKBMain>();
        Frame();
        return c;
    }

    [Fact]
    public void Start_up_builds_the_parameters_from_settings_and_starts_the_service_with_a_listener()
    {
        var fcm = new FakeUnionFcm(launchScreen: true);
        StartService();
        // The first three values come from the settings made in the constructor; the orientation
        // has no setting there. The question marks of a wrong activity or parameter would show up
        // in the initSDK line.
        Assert.Equal(new[]
        {
            "setGameId(12345)", "setDefaultPassword(9876)", "setContact(help@example.org)", "setOrientation(0)", "build",
            "initSDK(activity,param,com.m3839.union.fcm.UnionFcmListener)", "setDebug(True)",
        }, fcm.Calls);
    }

    [Fact]
    public void Each_code_100_from_the_services_thread_fills_the_account_and_runs_the_start_at_a_frame_end()
    {
        SDKUser.channelName = "IOS";
        var fcm = new FakeUnionFcm(launchScreen: false);
        StartService();
        AdScript.OnThread(() => fcm.Report(100, "ok"));
        AdScript.OnThread(() => fcm.Report(100, "again"));
        Assert.Equal("IOS", SDKUser.channelName);
        Assert.Empty(started);
        Frame();
        Assert.Equal(("hykb", "hy-42", "Moss"), (SDKUser.channelName, SDKUser.userId, SDKUser.userName));
        Assert.Equal(new[] { "start", "start" }, started);
        Frame();
        Assert.Equal(new[] { "start", "start" }, started);
        Assert.Contains("code = 100,msg = ok", Logged);
    }

    [Fact]
    public void Code_100_without_a_callback_fills_the_account_and_starts_nothing()
    {
        var fcm = new FakeUnionFcm(launchScreen: false);
        new GameObject("hykb").AddComponent<HYKBMain>();
        Frame();
        fcm.Report(100, "ok");
        Frame();
        Assert.Equal("hykb", SDKUser.channelName);
        Assert.Empty(started);
    }

    /// <summary>
    /// Both rows finish the activity and call exit; only the log line and the quit request depend
    /// on the launch screen.
    /// </summary>
    [Theory]
    [InlineData(true, "launchobject 不为空", true)]
    [InlineData(false, "launchobject 为空", false)]
    public void Code_2005_ends_the_activity_and_quits_only_with_a_launch_screen(bool launchScreen, string line, bool quits)
    {
        var fcm = new FakeUnionFcm(launchScreen);
        StartService();
        // Drops the start-up calls, so the list compared below holds only what the result code
        // causes.
        fcm.Calls.Clear();
        AdScript.OnThread(() => fcm.Report(2005, "time is up"));
        Assert.False(Rt.QuitRequested);
        Frame();
        Assert.Equal(new[] { "finish", "exit" }, fcm.Calls);
        Assert.Contains(line, Logged);
        Assert.Equal(quits, Rt.QuitRequested);
    }

    [Fact]
    public void Another_code_is_only_logged()
    {
        var fcm = new FakeUnionFcm(launchScreen: true);
        StartService();
        fcm.Calls.Clear();
        fcm.Report(1, "minor");
        Frame();
        Assert.Contains("code = 1,msg = minor", Logged);
        Assert.Empty(fcm.Calls);
        Assert.Empty(started);
        Assert.False(Rt.QuitRequested);
    }

    [Fact]
    public void The_back_key_quits_even_before_any_sign_in_and_without_the_service()
    {
        // With no fake registered the sign-in fails with one logged error, yet the component stays
        // alive and still handles the key.
        var without = StartService();
        Assert.Equal(1, CountLogs("HYKB sign-in did not start", LogLevel.Error));
        Backend.PressKey(Key.Escape);
        Frame();
        Assert.True(Rt.QuitRequested);
        // Removed so that only the second component can answer the next key press.
        EngineObject.Destroy(without.GameObject);

        var fcm = new FakeUnionFcm(launchScreen: false);
        var c = new GameObject("hykb2").AddComponent<HYKBMain>();
        Frame();
        fcm.Calls.Clear();
        Backend.PressKey(Key.Escape);
        Frame();
        // QuitRequested is already true from the first half, so the recorded calls are what proves
        // the second key press worked.
        Assert.Equal(new[] { "finish", "exit" }, fcm.Calls);
    }

    [Fact]
    public void Destruction_releases_the_service_and_every_handle()
    {
        var fcm = new FakeUnionFcm(launchScreen: false);
        // Taken before start-up, so coming back to this count covers the handles opened by the
        // sign-in as well.
        int before = JavaBridge.OpenRefs;
        var c = StartService();
        EngineObject.Destroy(c.GameObject);
        Frame();
        Assert.Contains("releaseSDK", fcm.Calls);
        Assert.Contains("destroy : 游戏对象被销毁了", Logged);
        Assert.Equal(before, JavaBridge.OpenRefs);
    }

    [Fact]
    public void The_gate_hands_its_callback_to_the_second_store_when_the_build_is_for_it()
    {
        var fcm = new FakeUnionFcm(launchScreen: false);
        HostSettings.Set("StoreChannel", "hykb");
        main.Login(() => started.Add("gate"));
        Assert.NotNull(main.GetComponent<HYKBMain>());
        // Lets the component that Login added start and call initSDK; a Report before this frame
        // would find Listener still null.
        Frame();
        fcm.Report(100, "ok");
        Frame();
        Assert.Equal(new[] { "gate" }, started);
        // This line must be absent because the login was handed over to the second store.
        Assert.DoesNotContain("当前未登录", Logged);
    }
}
