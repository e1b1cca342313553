/*
 * Boots the Main component in a small scene and checks what its start leaves behind on each
 * platform. TestScene.Build creates the objects, and the next Frame runs the start, so tests
 * change the backend or leave out a camera before that frame. The flags, permissions, display and
 * cameras are read afterwards, and the START_UP command shows whether the start got as far as the
 * facade. The error report tests boot the same scene, then call SendError against a loopback HTTP
 * server or in the editor profile.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// The first scene as the App makes it, for boot tests.
static class TestScene
{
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
        // Comes last, so the manager object and the cameras are in place before Main exists.
        return new GameObject("Main").AddComponent<Main>();
    }
}

public abstract class BootFixture : HostFixture
{
    /// <summary>
    /// Empties the recorded requests, so the exact comparison in the platform test sees only what
    /// this boot asks for.
    /// </summary>
    protected BootFixture(int code) : base(code) => Services.Permissions.Requested.Clear();
}

/// <summary>
/// Does not derive from the fixture itself: the platform code arrives as a theory argument, after
/// the test class is constructed, so each row builds its own Boot.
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
        var expected = permissions ? AndroidPermissions : new string[0];
        // Compares sequences, so the order of the requests counts too; platforms other than
        // Android must ask for none.
        Assert.Equal(expected, Services.Permissions.Requested);
        Assert.Equal(expected.Select(p => "add RequestUserPermission: " + p),
            boot.Lines.Where(l => l.StartsWith("add RequestUserPermission: ")));
        Assert.Contains("启动游戏", boot.Lines);
        // The editor row has started the console, and the fixture's Dispose does not call this
        // itself.
        ConsolePrint.Shutdown();
    }
}

public class BootSequenceTests : BootFixture
{
    public BootSequenceTests() : base(PlatformCode.LinuxPlayer) { }

    [Fact]
    public void Start_prepares_the_display_starts_the_facade_and_stacks_the_stage_camera()
    {
        // An odd height shows the rounding: half of 1081 is 540.5, and the camera size asserted
        // below is 540.
        Backend.ScreenHeight = 1081;
        var main = TestScene.Build();
        // Instance is set as soon as the component is added, before the first frame runs.
        Assert.Same(main, Main.Instance);
        Frame();
        var cam = Camera.Main;
        Assert.Equal(540f, cam.OrthographicSize);
        Assert.True(Rt.RunInBackground);
        Assert.Equal(0, Rt.VSyncCount);
        Assert.Equal("ui", Ui.UIConfig.defaultFont);
        // Starting the facade uses up the START_UP command, so its absence means that the facade
        // was started.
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
        // The command is still registered, so the start ended before it reached the facade.
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.Contains("启动游戏", Logged);
        Assert.Contains(Logged, l => l.Contains("no main camera"));
    }

    [Fact]
    public void Without_a_stage_camera_the_start_fails_after_the_facade()
    {
        TestScene.Build(withStage: false);
        Frame();
        // The facade was started, but the failure came before anything was stacked on the main
        // camera.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.Empty(Camera.Main.Stack);
    }
}

public class ErrorReportTests : BootFixture
{
    readonly LoopbackHttpServer server = new();

    public ErrorReportTests() : base(PlatformCode.Android)
    {
        // These settings follow the base constructor and must be in place before SendError builds
        // its address.
        HostSettings.Set("LogServerHost", "127.0.0.1");
        HostSettings.Set("LogServerPort", server.Port.ToString());
    }

    public override void Dispose()
    {
        // HostSettings is static and the base class resets only the console ports, so later tests
        // would otherwise report to this closed server.
        HostSettings.Set("LogServerHost", "backup.tinderloft.example");
        HostSettings.Set("LogServerPort", "8080");
        server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Two_errors_send_one_report_carrying_the_first_text_percent_encoded()
    {
        var main = TestScene.Build();
        Frame();
        // Sent raw, "&" would begin a second parameter, "#" would cut off the rest and "+" would
        // be read as a space.
        const string first = "bad thing & x=1 #frag 中文 +/?";
        main.SendError(first);
        main.SendError("second");
        // The flag is set within the call, before any frame runs, which is what holds back the
        // second error.
        Assert.True(main.isSendError);
        Assert.True(StepUntil(() => !server.Requests.IsEmpty));
        // Gives a wrongly sent second report time to arrive before the requests are counted.
        for (int i = 0; i < 20; i++) Frame();
        Assert.Single(server.Requests);
        server.Requests.TryPeek(out var url);
        Assert.Equal("/log", url.AbsolutePath);
        var query = System.Web.HttpUtility.ParseQueryString(url.Query);
        Assert.Equal(first, query["errorLog"]);
        // A second key would mean that part of the text had been read as another parameter.
        Assert.Single(query.AllKeys);
        Assert.Single(Logged, l => l == "发送LOG");
    }

    [Fact]
    public void A_report_to_an_unreachable_server_fails_quietly()
    {
        HostSettings.Set("LogServerPort", "1");
        var main = TestScene.Build();
        Frame();
        main.SendError("x");
        for (int i = 0; i < 10; i++) Frame();
        // The flag records the attempt, not its success, so it stays set after a failed send.
        Assert.True(main.isSendError);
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
        // Unlike the failed send on Android, the editor leaves the flag clear because no attempt
        // is made.
        Assert.False(main.isSendError);
        Assert.DoesNotContain("发送LOG", Logged);
        ConsolePrint.Shutdown();
    }
}
