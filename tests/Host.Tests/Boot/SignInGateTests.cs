/*
 * Exercises Main's sign-in gate, which holds back the start callback until the store account, the
 * profile and the anti-addiction check have passed. Gate builds a scene with Main and the
 * StoreFakes, whose queued outcomes decide how each service answers. Tests call Login, step frames
 * and compare three things: whether the callback ran, the gate's log lines and the ordered store
 * calls. Off Android the gate is passed at once; on Android a cancelled sign-in or a failed check
 * starts the round again, and other refusals leave it shut.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft.Tests;

public class SignInGateOffAndroidTests
{
    [Theory]
    [InlineData(PlatformCode.LinuxPlayer)]
    [InlineData(PlatformCode.WindowsEditor)]
    public void The_start_callback_runs_inside_Login_without_any_store_call(int code)
    {
        using var gate = new Gate(code);
        int ran = 0;
        gate.Main.Login(() => ran++);
        // No frame has been stepped, so the callback ran before Login returned.
        Assert.Equal(1, ran);
        Assert.Empty(gate.Store.Calls);
        Assert.DoesNotContain(gate.Lines, l => l.EndsWith("版本号") || l.EndsWith("多少位的"));
    }
}

/// Main on a scene of its own, with the store fakes in place of the services.
sealed class Gate : HostFixture
{
    public readonly StoreFakes Store = new();
    public readonly Main Main;

    /// <summary>
    /// The fakes and ids are in place before Main is added, so Main cannot meet the real services
    /// or blank ids.
    /// </summary>
    public Gate(int code) : base(code)
    {
        Store.Install();
        HostSettings.Set("StoreClientId", "client-1");
        HostSettings.Set("CrashReportAppId", "crash-1");
        Main = new GameObject("Main").AddComponent<Main>();
    }

    public List<string> Lines => Logged;
    public void Step() => Frame();
    public bool Until(Func<bool> done) => StepUntil(done, 600);
    public bool QuitRequested => Rt.QuitRequested;

    public override void Dispose()
    {
        // These settings are static and would otherwise carry over into later tests.
        HostSettings.Set("StoreClientId", "");
        HostSettings.Set("CrashReportAppId", "");
        base.Dispose();
    }
}

public class SignInGateOnAndroidTests : IDisposable
{
    readonly Gate gate = new(PlatformCode.Android);
    readonly List<string> gateLines = new();
    int ran;
    int? ranOnThread;

    /// <summary>
    /// Log lines are matched by these prefixes, so texts that continue with a code, a message or a
    /// profile are kept whole.
    /// </summary>
    static readonly string[] GateTexts =
    {
        "已登录", "当前未登录", "encounter exception:", "登录取消", "开始认证", "TapTap 登录成功 profile: ",
        "开始初始化Tap的AD", "玩家登录后判断当前玩家可以进行游戏", "是未成年人",
    };

    public void Dispose() => gate.Dispose();

    /// <summary>
    /// Records the thread as well as the count, since the store may answer on a pool thread.
    /// </summary>
    void Login() => gate.Main.Login(() => { ran++; ranOnThread = Environment.CurrentManagedThreadId; });

    // The lines of this gate, with the profile text and error messages kept.
    List<string> Lines() => gate.Lines.Where(l => GateTexts.Any(l.StartsWith)).ToList();

    /// <summary>
    /// Holds the openid and name that StoreFakes.FetchProfile returns, in the JSON form the gate
    /// logs.
    /// </summary>
    const string Profile = "TapTap 登录成功 profile: {\"openid\":\"open-7\",\"name\":\"Player Seven\"}";
    /// <summary>
    /// The closing lines of a successful round; tests put the lines of earlier steps in front.
    /// </summary>
    static readonly string[] Granted = { "开始认证", Profile, "开始初始化Tap的AD", "玩家登录后判断当前玩家可以进行游戏" };

    void AssertSignedIn()
    {
        Assert.Equal("taptap", SDKUser.channelName);
        Assert.Equal("open-7", SDKUser.userId);
        Assert.Equal("Player Seven", SDKUser.userName);
    }

    [Fact]
    public void A_player_already_signed_in_plays_after_the_profile_a_second_and_the_result_500()
    {
        gate.Store.SignedIn = true;
        gate.Store.FromPoolThread = true;
        Login();
        // On Android the callback waits for later frames even when the player is already signed
        // in.
        Assert.Equal(0, ran);
        var start = Runtime.Current.Time.Elapsed;
        Assert.True(gate.Until(() => ran > 0));
        Assert.True(Runtime.Current.Time.Elapsed - start >= 1.0);
        Assert.Equal(1, ran);
        // The result 500 arrives on a pool thread, yet the callback has to run on the thread that
        // steps the frames.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOnThread);
        Assert.Equal(new[] { "已登录" }.Concat(Granted), Lines());
        AssertSignedIn();
        // The order matters: crash reporting is set up before the profile is known, so its user id
        // is null, which the fake records as "none".
        Assert.Equal(new[]
        {
            "account.Init client-1", "ads.RequestPermissions", "account.GetAccessToken",
            "crash.QuitAfterReport True", "crash.Init crash-1", "crash.SetUserId none", "crash.InstallExceptionHandler",
            "account.FetchProfile", "anti.Init client-1 True True False", "anti.Startup True open-7", "anti.EnterGame",
        }, gate.Store.Calls);
        Assert.Contains(gate.Lines, l => l.EndsWith("版本号"));
        Assert.Contains("64多少位的", gate.Lines);
        // The access token must not leak into the log.
        Assert.DoesNotContain(gate.Lines, l => l.Contains(StoreFakes.Token));
        // Ten more frames would reveal a second run of the callback.
        for (int i = 0; i < 10; i++) gate.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_cancelled_sign_in_opens_the_dialog_again_and_then_plays()
    {
        // One failure is queued. The first Login takes it, and the second finds the queue empty
        // and is granted, hence two account.Login calls.
        gate.Store.Logins.Enqueue(new StoreException(80002, "cancelled"));
        Login();
        Assert.True(gate.Until(() => ran > 0));
        Assert.Equal(new[] { "当前未登录", "encounter exception:80002 message:cancelled", "登录取消", "当前未登录" }.Concat(Granted), Lines());
        Assert.Equal(2, gate.Store.Calls.Count(c => c == "account.Login"));
        AssertSignedIn();
    }

    [Fact]
    public void A_failed_anti_addiction_start_begins_the_sign_in_again()
    {
        gate.Store.SignedIn = true;
        // Null makes the fake call the failure callback. The second start finds no queued outcome
        // and gets 500, so the signed-in and profile lines appear twice.
        gate.Store.Checks.Enqueue(null);
        gate.Store.FromPoolThread = true;
        Login();
        Assert.True(gate.Until(() => ran > 0));
        Assert.Equal(new[] { "已登录", "开始认证", Profile, "已登录" }.Concat(Granted), Lines());
        Assert.Equal(2, gate.Store.Calls.Count(c => c == "anti.Startup True open-7"));
    }

    /// <summary>
    /// Only the minor has the account filled, because the profile is fetched before the age check
    /// refuses; the other rows stop earlier.
    /// </summary>
    public static IEnumerable<object[]> ClosedGates => new[]
    {
        // how the store answers, the gate's lines, whether the account is filled
        new object[] { "minor", new[] { "已登录", "开始认证", Profile, "是未成年人" }, true },
        new object[] { "store error", new[] { "当前未登录", "encounter exception:40001 message:banned" }, false },
        new object[] { "other failure", new[] { "当前未登录" }, false },
        new object[] { "profile fails", new[] { "已登录" }, false },
    };

    [Theory]
    [MemberData(nameof(ClosedGates))]
    public void The_gate_stays_closed(string outcome, string[] lines, bool filled)
    {
        switch (outcome)
        {
            case "minor": gate.Store.SignedIn = true; gate.Store.Checks.Enqueue(1030); break;
            case "store error": gate.Store.Logins.Enqueue(new StoreException(40001, "banned")); break;
            case "other failure": gate.Store.Logins.Enqueue(new TimeoutException("network")); break;
            case "profile fails": gate.Store.SignedIn = true; gate.Store.ProfileFails = true; break;
        }
        Login();
        // Nothing signals a gate that stays shut, so a fixed run of frames stands in for waiting.
        for (int i = 0; i < 150; i++) gate.Step();
        Assert.Equal(0, ran);
        Assert.Equal(lines, Lines());
        // "IOS" is the channel name that remains when no profile was taken over.
        Assert.Equal(filled ? "taptap" : "IOS", SDKUser.channelName);
        Assert.DoesNotContain("anti.EnterGame", gate.Store.Calls);
    }

    [Fact]
    public void Logout_signs_out_of_the_store_or_quits_without_a_store_account()
    {
        gate.Main.Logout();
        Assert.True(gate.QuitRequested);
        Assert.Empty(gate.Store.Calls);

        using var signedIn = new Gate(PlatformCode.Android);
        // Set by hand in place of a sign-in: this channel name is what makes Logout go to the
        // store instead of quitting.
        SDKUser.channelName = "taptap";
        signedIn.Main.Logout();
        Assert.False(signedIn.QuitRequested);
        Assert.Equal(new[] { "account.Init client-1", "store.Logout", "anti.Logout" }, signedIn.Store.Calls);
        Assert.Contains("退出", signedIn.Lines);
        // Signing out leaves the channel name as it was.
        Assert.Equal("taptap", SDKUser.channelName);
    }

    [Fact]
    public void The_store_update_quits_when_it_completes_and_stays_when_it_fails()
    {
        HostSettings.Set("StoreAppId", "app-9");
        HostSettings.Set("StorePageUrl", "https://store.example/app-9");
        try
        {
            // A faulted task stands for a missing store client: the error is logged and the game
            // stays open.
            gate.Store.UpdateResult = System.Threading.Tasks.Task.FromException<bool>(new InvalidOperationException("no store client"));
            gate.Main.TapTapUpdate();
            for (int i = 0; i < 3; i++) gate.Step();
            Assert.False(gate.QuitRequested);
            Assert.Contains(gate.Lines, l => l.Contains("no store client"));

            // The task completes with false and the game still quits, so completion decides and
            // not the value.
            gate.Store.UpdateResult = System.Threading.Tasks.Task.FromResult(false);
            gate.Main.TapTapUpdate();
            Assert.True(gate.Until(() => gate.QuitRequested));
            Assert.Equal(2, gate.Store.Calls.Count(c => c == "update app-9 https://store.example/app-9"));
        }
        finally
        {
            HostSettings.Set("StoreAppId", "");
            HostSettings.Set("StorePageUrl", "");
        }
    }
}
