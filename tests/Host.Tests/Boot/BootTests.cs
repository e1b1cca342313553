/*
 * Boots the first scene on a chosen platform and checks what the start leaves behind: run-mode
 * flags, permissions, cameras, log lines and error reports. TestScene.Build makes the objects, and
 * the Start work happens in the first Frame after it, so tests change settings before that frame
 * and look at results after it. BootFixture picks the platform by its code and clears the
 * permissions recorded earlier. Flags, host settings and the console are static, which is why
 * tests that change them also put them back or shut them down.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// The first scene as the App makes it, for boot tests.
static class TestScene
{
    /// <summary>
    /// The cameras are made before Main is added, and the platform's components go onto the same
    /// object after it. Passing false leaves a camera out, so that a test can see how far the start
    /// gets without it. Main.Instance is set by the time this returns, before a frame has run.
    /// </summary>
    public static Main Build(bool withMainCamera = true, bool withStage = true)
    {
        var gm = new GameObject("GameManager");
        gm.AddComponent<AudioSource>();
        gm.AddComponent<AudioSource>();
        new GameObject("GlobalGenerator");
        if (withMainCamera)
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.IsMain = true;
        }
        if (withStage) new GameObject("Stage Camera").AddComponent<Camera>();
        var boot = new GameObject("Main");
        var main = boot.AddComponent<Main>();
        PlatformComponents.AddAtStart(boot);
        return main;
    }
}

/// <summary>
/// The list of requested permissions outlives a test, so without the clearing a boot would also
/// show the requests of the boot before it.
/// </summary>
public abstract class BootFixture : HostFixture
{
    protected BootFixture(int code) : base(code) => Services.Permissions.Requested.Clear();
}

/// <summary>
/// The platform is a parameter of the test, but a fixture needs its code when it is constructed. So
/// this class is no fixture itself and makes a Boot inside the test instead.
/// </summary>
public class BootOnEachPlatformTests
{
    public static IEnumerable<object[]> Platforms => new[]
    {
        // code, debug, update, bundle, console started, permissions asked for
        new object[] { PlatformCode.WindowsEditor, true, false, false, true, false },
        new object[] { PlatformCode.WindowsPlayer, false, true, true, false, false },
        new object[] { PlatformCode.LinuxPlayer, false, true, true, false, false },
        new object[] { PlatformCode.Android, false, true, true, false, true },
    };

    /// <summary>
    /// The list is compared in order and in full, so a permission that is added, dropped or moved
    /// in the boot must change here too.
    /// </summary>
    static readonly string[] AndroidPermissions =
    {
        "android.permission.INTERNET",
        "android.permission.ACCESS_NETWORK_STATE",
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.READ_PHONE_STATE",
        "android.permission.ACCESS_FINE_LOCATION",
        "android.permission.BLUETOOTH_CONNECT",
        "android.permission.BLUETOOTH",
        "android.permission.ACCESS_COARSE_LOCATION",
        "android.permission.ACCESS_WIFI_STATE",
        "android.permission.QUERY_ALL_PACKAGES",
        "android.permission.REQUEST_INSTALL_PACKAGES",
    };

    sealed class Boot : BootFixture
    {
        public Boot(int code) : base(code) { }
        public void Run() { TestScene.Build(); Frame(); }
        public List<string> Lines => Logged;
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Start_sets_the_run_mode_flags_for_the_platform(int code, bool debug, bool update, bool bundle, bool console, bool permissions)
    {
        using var boot = new Boot(code);
        boot.Run();
        Assert.Equal(debug, AppConst.DebugMode);
        Assert.Equal(update, AppConst.UpdateMode);
        Assert.Equal(bundle, AppConst.LuaBundleMode);
        Assert.Equal(console, ConsolePrint.Started);
        // Elsewhere than on Android the expected list is empty, which makes the two checks below
        // prove that nothing was requested and no request line was logged.
        var expected = permissions ? AndroidPermissions : new string[0];
        Assert.Equal(expected, Services.Permissions.Requested);
        Assert.Equal(expected.Select(p => "add RequestUserPermission: " + p),
            boot.Lines.Where(l => l.StartsWith("add RequestUserPermission: ")));
        Assert.Contains("启动游戏", boot.Lines);
        // The editor's boot starts the console, which is static and would still be running for the
        // next platform.
        ConsolePrint.Shutdown();
    }
}

public class BootOnAndroidTests : BootFixture
{
    public BootOnAndroidTests() : base(PlatformCode.Android) { }

    static readonly string[] Permissions =
    {
        "INTERNET", "ACCESS_NETWORK_STATE", "READ_EXTERNAL_STORAGE", "WRITE_EXTERNAL_STORAGE", "READ_PHONE_STATE",
        "ACCESS_FINE_LOCATION", "BLUETOOTH_CONNECT", "BLUETOOTH", "ACCESS_COARSE_LOCATION", "ACCESS_WIFI_STATE",
        "QUERY_ALL_PACKAGES", "REQUEST_INSTALL_PACKAGES",
    };

    [Fact]
    public void The_twelve_permissions_are_requested_in_order_each_with_its_line_before_the_start_line()
    {
        TestScene.Build();
        Frame();
        var expected = Permissions.Select(p => "android.permission." + p).ToArray();
        Assert.Equal(expected, Services.Permissions.Requested);
        // Other log lines are filtered out, which leaves twelve request lines and then the start
        // line, in the order they were logged.
        var lines = Logged.Where(l => l.StartsWith("add RequestUserPermission: ") || l == "启动游戏").ToArray();
        Assert.Equal(expected.Select(p => "add RequestUserPermission: " + p).Append("启动游戏"), lines);
    }
}

public class BootSequenceTests : BootFixture
{
    public BootSequenceTests() : base(PlatformCode.LinuxPlayer) { }

    [Fact]
    public void Start_prepares_the_display_starts_the_facade_and_stacks_the_stage_camera()
    {
        // An odd height shows the rounding: half of 1081 is 540.5, and the camera's size must be
        // 540.
        Backend.ScreenHeight = 1081;
        var main = TestScene.Build();
        Assert.Same(main, Main.Instance);
        Frame();
        var cam = Camera.Main;
        Assert.Equal(540f, cam.OrthographicSize);
        Assert.True(Rt.RunInBackground);
        Assert.Equal(0, Rt.VSyncCount);
        Assert.Equal("ui", Ui.UIConfig.defaultFont);
        // The start-up command is registered before the start and gone after the facade has run
        // it. The two tests below use the same sign to tell whether the start reached the facade.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        var stage = GameObject.Find("Stage Camera").GetComponent<Camera>();
        Assert.Equal(CameraRenderType.Overlay, stage.RenderType);
        Assert.Same(stage, cam.Stack.Single());
    }

    [Fact]
    public void Without_a_main_camera_the_start_stops_before_the_facade()
    {
        TestScene.Build(withMainCamera: false);
        Frame();
        // The command is still there, so the facade was not started, though the start line had
        // already been logged.
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.Contains("启动游戏", Logged);
        Assert.Contains(Logged, l => l.Contains("no main camera"));
    }

    [Fact]
    public void Without_a_stage_camera_the_start_fails_after_the_facade()
    {
        TestScene.Build(withStage: false);
        Frame();
        // The command is gone, so the facade ran before the missing stage camera ended the start,
        // and nothing was stacked.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.Empty(Camera.Main.Stack);
    }
}

public class ErrorReportTests : BootFixture
{
    readonly LoopbackHttpServer server = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so these keep the old settings before
    /// the body points them at the loopback server.
    /// </summary>
    readonly string host = HostSettings.Get("LogServerHost"), port = HostSettings.Get("LogServerPort");

    public ErrorReportTests() : base(PlatformCode.Android)
    {
        HostSettings.Set("LogServerHost", "127.0.0.1");
        HostSettings.Set("LogServerPort", server.Port.ToString());
    }

    public override void Dispose()
    {
        HostSettings.Set("LogServerHost", host);
        HostSettings.Set("LogServerPort", port);
        server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Two_errors_send_one_report_carrying_the_first_text_percent_encoded()
    {
        var main = TestScene.Build();
        Frame();
        // Left unescaped, & would split the query, # would cut it off and + would come back as a
        // space. The check for a single key shows that no part became a parameter of its own.
        const string first = "bad thing & x=1 #frag 中文 +/?";
        main.SendError(first);
        main.SendError("second");
        // The flag is up as soon as the calls return, before the server has seen a request, and
        // this is how the second error can be turned away.
        Assert.True(main.isSendError);
        Assert.True(StepUntil(() => !server.Requests.IsEmpty));
        // Twenty more frames give a second report time to arrive before the requests are counted.
        for (int i = 0; i < 20; i++) Frame();
        Assert.Single(server.Requests);
        server.Requests.TryPeek(out var url);
        Assert.Equal("/log", url.AbsolutePath);
        var query = System.Web.HttpUtility.ParseQueryString(url.Query);
        Assert.Equal(first, query["errorLog"]);
        Assert.Single(query.AllKeys);
        Assert.Single(Logged, l => l == "发送LOG");
    }

    [Fact]
    public void A_failed_report_is_sent_once_and_neither_retried_nor_logged()
    {
        server.Answer = _ => (500, System.Text.Encoding.ASCII.GetBytes("down"));
        var main = TestScene.Build();
        Frame();
        main.SendError("x");
        Assert.True(StepUntil(() => !server.Requests.IsEmpty));
        for (int i = 0; i < 20; i++) Frame();
        Assert.Single(server.Requests);
        // The Android profile's packaged update screen (a "jar:" address) cannot be read on the
        // desktop; those lines, which name its bundle, are the boot's, not the report's.
        Assert.DoesNotContain(Logs, l => l.level >= LogLevel.Warning && !l.text.Contains("update_ui_asset.unity3d", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_text_arrives_whole()
    {
        // 400 lines of mixed Chinese and reserved characters grow several times over when
        // percent-encoded, so a limit on the address's length would show as a cut text.
        var text = string.Concat(Enumerable.Repeat("第一行 error: a=b&c #d\n", 400));
        var main = TestScene.Build();
        Frame();
        main.SendError(text);
        Assert.True(StepUntil(() => !server.Requests.IsEmpty));
        server.Requests.TryPeek(out var url);
        Assert.Equal(text, System.Web.HttpUtility.ParseQueryString(url.Query)["errorLog"]);
    }
}

public class ErrorReportAddressTests : HostFixture
{
    [Fact]
    public void With_default_settings_the_report_goes_to_port_8080_and_the_log_path()
    {
        // The space must become %20, not +, and the address is only built here, not requested.
        var url = new Uri(Main.ReportUrl("a b"));
        Assert.Equal((HostSettings.LogServerHost, 8080, "/log", "?errorLog=a%20b"), (url.Host, url.Port, url.AbsolutePath, url.Query));
    }
}

public class ErrorReportInEditorTests : BootFixture
{
    public ErrorReportInEditorTests() : base(PlatformCode.WindowsEditor) { }

    [Fact]
    public void The_editor_never_sends_and_stays_unsent()
    {
        var main = TestScene.Build();
        Frame();
        main.SendError("x");
        // The flag stays down, since no report went out to set it.
        Assert.False(main.isSendError);
        Assert.DoesNotContain("发送LOG", Logged);
        ConsolePrint.Shutdown();
    }
}
