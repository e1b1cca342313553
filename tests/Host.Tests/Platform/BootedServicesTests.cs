/*
 * Boots the first scene with small stub scripts and then tests ads, analytics, network time and a
 * download probe through the booted Lua state. BootedHostFixture does the boot in its constructor,
 * loads the AdScript prelude and offers Run, Calls and Held, which the derived classes use to act
 * and to read back what the script callbacks heard. Much of the state is static (PlatformServices,
 * HostSettings, NetTime.LocalZone, Main.Instance), so the Dispose methods put it back for the next
 * test. Work that finishes later is seen only after frames are stepped.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

/// The first scene booted in the editor profile (loose scripts, no update) until the scripts run;
/// the platform services are then reached only as a script reaches them, over the desktop stand-ins.
public abstract class BootedHostFixture : HostFixture
{
    protected LuaState State;

    protected BootedHostFixture() : base(PlatformCode.WindowsEditor)
    {
        Permissions.Requested.Clear();
        PlatformServices.Reset();
        AppConst.DebugMode = true; // as the boot sets it in this profile, which moves DataPath
        var scripts = Util.DataPath + "Lua";
        // The scripts must be on disk before TestScene.Build, as the boot loads them. Main sets
        // the global booted, which the wait below polls to learn that scripts are running.
        Write(scripts, "Main.lua", "function Main() booted = true end");
        Write(scripts, "Game.lua", "Game = {} function Game.OnInitOK() end");
        Write(scripts, "Network.lua", "Network = {} function Network.Start() end function Network.Unload() end");
        TestScene.Build();
        // A boot that never gets there fails with the collected log as its message, which shows
        // how far it came.
        Assert.True(StepUntil(() => Lua?.State != null && Equals(Lua.State.GetValue("booted"), true), 30), string.Join("\n", Logged));
        State = Lua.State;
        State.DoString(AdScript.Prelude);
    }

    static LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    static void Write(string folder, string name, string text)
    {
        System.IO.Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(System.IO.Path.Combine(folder, name), text);
    }

    protected object[] Run(string script) => State.DoString(script);

    protected string Calls => (string)Run("return record()")[0];
    protected double Held => (double)Run("return held()")[0];

    public override void Dispose()
    {
        // Lua is closed while the facade can still find its manager; the static hooks and services
        // are cleared next, and the base fixture goes last.
        Lua?.Close();
        ConsolePrint.Shutdown();
        LuaState.ErrorHook = null;
        Main.Instance = null;
        PlatformServices.Reset();
        TalkingDataManager.ResetForTests();
        base.Dispose();
    }
}

public class BootedServicesTests : BootedHostFixture
{
    LocalAnalytics Analytics => (LocalAnalytics)PlatformServices.Analytics;

    void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    [Fact]
    public void The_first_scene_carries_the_ad_bridges_and_the_analytics_session_beside_the_boot_component()
    {
        Assert.Equal(new object[] { true, true }, Run("return TapAdControl.instance ~= nil, ToponSDK.instance ~= nil"));
        var boot = GameObject.Find("Main");
        // Compares by identity, so a second bridge created elsewhere and stored in instance would
        // fail here.
        Assert.Same(TapAdControl.instance, boot.GetComponent<TapAdControl>());
        Assert.Same(ToponSDK.instance, boot.GetComponent<ToponSDK>());
        Assert.NotNull(boot.GetComponent<TalkingDataManager>());
    }

    [Fact]
    public void A_rewarded_video_whose_load_fails_on_the_desktop_kit_tells_f_false_exactly_once()
    {
        Run("TapAdControl.instance:loadVideo(fn('f'))");
        // Nothing is heard inside loadVideo itself; the answer needs frames. Five are stepped so
        // that a repeated answer would show up in Calls as well.
        Assert.Equal("", Calls);
        Frames(5);
        Assert.Equal("f false", Calls);
        Assert.Equal(1, CountLogs("没有加载成功"));
        // Held counts the functions made by fn that survive a collection, so 0 means the bridge
        // let go of f after answering.
        Assert.Equal(0.0, Held);
        // Shown again, the held desktop ad plays nothing: g never hears.
        Run("TapAdControl.instance:showVideo(fn('g'))");
        Frames(3);
        Assert.Equal("f false", Calls);
    }

    [Fact]
    public void The_mediation_kit_starts_and_a_load_that_fails_on_the_desktop_answers_false_once()
    {
        Run("ToponSDK.instance:InitSDK() ToponSDK.instance:loadVideo(fn('f'))");
        // InitSDK has to attach its eight reward handlers, or the failed load below would have
        // nobody to pass it on to f.
        Assert.Equal(8, ((DesktopTopOnKit)PlatformServices.TopOn).RewardEvents.Subscribers);
        Assert.True(StepUntil(() => Calls != "", 600));
        // The wait stops at the first answer, so these extra frames give a second one the chance
        // to appear.
        Frames(3);
        Assert.Equal("f false 0", Calls);
        Assert.Equal(1, CountLogs("Developer callback onAdLoadFail :"));
        Assert.Equal(0.0, Held);
    }

    [Fact]
    public void The_mediation_bridges_event_handlers_and_creation_work_are_reachable_from_a_script()
    {
        // Calls the handlers directly, as the kit would. The load event answers f with the 12.5
        // from its callback info, and the later source failure is logged without a second answer.
        // Adding another ToponSDK and running Awake again must leave instance on the first one.
        Run(@"local T, E, I = ToponSDK.instance, Tinderloft.Services.TopOnEvent, Tinderloft.Services.TopOnCallbackInfo
            T:loadVideo(fn('f'))
            T:onAdLoad(E.New('b1', I.New('src', 12.5)))
            T:failToLoadADSource(E.New('b1', '7', 'no fill'))
            local other = Engine.GameObject.New('second'):AddComponent('ToponSDK')
            T:Awake()");
        Frames(2);
        Assert.Equal("f true 12.5", Calls);
        Assert.Contains("Developer failToLoadADSource------erg.errorCode:7---erg.errorMessage:no fill->null", Logged);
        Assert.Same(GameObject.Find("Main").GetComponent<ToponSDK>(), ToponSDK.instance);
        // A nil event is refused by the binding with a message naming the expected type.
        Assert.Contains("needs a Tinderloft.Services.TopOnEvent", Assert.Throws<LuaException>(() => Run("ToponSDK.instance:onReward(nil)")).Message);
    }

    [Fact]
    public void The_analytics_session_opens_before_the_first_frame_and_a_scripts_event_is_kept()
    {
        // No frame is stepped in this test before the check, so the boot itself must have opened
        // the session.
        Assert.True(Analytics.SessionOpen);
        Assert.Equal("Test", Analytics.Channel);
        Run("TalkingDataManager.SetAccount('p-1') TalkingDataManager.SetLevel(3) TalkingDataManager.OnEvent('login', { item = 'sword', vip = true })");
        Assert.Equal(new[] { "start Test", "account p-1 level 3" }, Analytics.Lines.Take(2));
        var (id, map) = Assert.Single(Analytics.Events);
        Assert.Equal("login", id);
        // The string value arrives unchanged, while the Lua boolean true arrives as the text
        // "True".
        Assert.Equal(new Dictionary<string, object> { ["item"] = "sword", ["vip"] = "True" }, map);
        Assert.Equal(1, CountLogs("TalkingData SDK  init completed "));
    }

    [Fact]
    public void Gromore_goes_on_a_scene_object_by_name_without_bindings_of_its_own()
    {
        // The type has no bindings, so a script can add it by name but sees its LoadRewardAd as
        // nil.
        var r = Run(@"local g = Engine.GameObject.New('ads'):AddComponent('Gromore')
            return tostring(g.GameObject.Name), g.LoadRewardAd == nil");
        Assert.Equal(new object[] { "ads", true }, r);
        Assert.NotNull(GameObject.Find("ads").GetComponent<Gromore>());
    }

    [Fact]
    public void The_desktop_keyboard_height_is_0_from_the_window()
    {
        Assert.Equal(0.0, Run("return CallJava.GetKeyboardHeight()")[0]);
    }
}

/// The network time from a script in the booted host, against a loopback server of the tests.
public class BootedNetTimeTests : BootedHostFixture
{
    readonly LoopbackHttpServer server = new();

    public BootedNetTimeTests()
    {
        // A fixed zone keeps the results the same on machines set to different time zones.
        NetTime.LocalZone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        HostSettings.Set("NetTimeUrl", server.BaseUrl + "/");
    }

    public override void Dispose()
    {
        server.Dispose();
        // Both settings are static and would otherwise reach later tests, which would then ask a
        // server that is gone.
        NetTime.LocalZone = TimeZoneInfo.Local;
        HostSettings.Set("NetTimeUrl", "");
        base.Dispose();
    }

    [Theory]
    [InlineData("Tue, 15 Nov 1994 16:12:31 +08:00")]
    [InlineData("Tue, 15 Nov 1994 16:12:31 +0800")]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT")]
    public void A_NetTime_object_fetches_and_GetNetDateTime_returns_the_date_header_as_the_server_sent_it(string date)
    {
        // The three dates name one instant: 16:12:31 at +08:00 is 08:12:31 GMT, which is 784887151
        // seconds after 1970. The text must come back exactly as sent, while the stamp is the same
        // for each form.
        server.Reply = _ => new LoopbackReply { Headers = new Dictionary<string, string> { ["Date"] = date } };
        var r = Run(@"local clock = Engine.GameObject.New('clock'):AddComponent('NetTime')
            clock:Start()
            return Tinderloft.Scripts.NetTime.GetNetDateTime(), Tinderloft.Scripts.NetTime.GetNetTimeStamp()");
        Assert.Equal(date, r[0]);
        Assert.Equal(784887151.0, r[1]);
        // One request for each of the three calls in the script, so an earlier answer is not
        // reused.
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(2, CountLogs("784887151"));
    }

    /// <summary>
    /// The first address is plain http to a host that is not loopback; the second is loopback but
    /// neither http nor https. Both give an empty text and 0, with one error logged per call.
    /// </summary>
    [Theory]
    [InlineData("http://time.example.org/")]
    [InlineData("ftp://127.0.0.1/")]
    public void A_time_source_that_is_neither_https_nor_loopback_is_refused_with_the_content_updates_rule(string url)
    {
        HostSettings.Set("NetTimeUrl", url);
        Assert.Equal(new object[] { "", 0.0 }, Run("local T = Tinderloft.Scripts.NetTime return T.GetNetDateTime(), T.GetNetTimeStamp()"));
        Assert.Equal(2, CountLogs("the time source address must use https (plain http only for a loopback host)", LogLevel.Error));
    }
}

/// The test component that shows one text download, placed by a script in the booted host.
public class BootedWebRequestProbeTests : BootedHostFixture
{
    readonly LoopbackHttpServer server = new();

    public override void Dispose()
    {
        server.Dispose();
        HostSettings.Set("WebRequestTestUrl", "");
        base.Dispose();
    }

    [Theory]
    [InlineData(200, "hello from the server", "hello from the server", false)]
    [InlineData(404, "gone", "", true)]
    public void The_probe_shows_full_progress_then_the_text_or_logs_the_error(int status, string body, string shown, bool error)
    {
        HostSettings.Set("WebRequestTestUrl", server.BaseUrl + "/probe.txt");
        server.Answer = _ => (status, System.Text.Encoding.UTF8.GetBytes(body));
        var probe = (Probes.WebRequest)Run("return Engine.GameObject.New('probe'):AddComponent('WebRequest')")[0];
        // The widgets are attached after the script adds the component and before any frame is
        // stepped, so they are in place when the download reports progress.
        probe.slider = new Ui.GProgressBar();
        probe.text = new Ui.GTextField();
        probe.progressText = new Ui.GTextField();
        // Progress reaches 100% for the 404 as well, so it marks the end of the request and not
        // its success. The frame after it lets the text or the error follow.
        Assert.True(StepUntil(() => probe.progressText.text == "100%", 600));
        Frame();
        Assert.Equal(1.0, probe.slider.ratio);
        Assert.Equal(shown, probe.text.text);
        Assert.Equal(error ? 1 : 0, CountLogs("HTTP/1.1 404", LogLevel.Error));
        // The body is logged on success only; for the 404 neither the log nor the text field shows
        // "gone".
        Assert.Equal(error ? 0 : 1, CountLogs(body));
        Assert.Single(server.Requests);
    }
}
