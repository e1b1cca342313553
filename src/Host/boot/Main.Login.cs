using System;
using System.Collections;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft;

/// The store sign-in gate. Off Android the start callback runs inside Login. On Android the
/// sign-in task runs: stored token (or interactive sign-in) -> profile -> one second -> the
/// anti-addiction start -> its result; code 500 starts the hand-over, which calls the start
/// callback at the end of that frame. A cancelled sign-in or a failed anti-addiction start begins
/// the task again; a minor or another store error leaves the gate closed.
public partial class Main
{
    const int CancelledCode = 80002;
    const int MayPlayCode = 500;
    const int MinorCode = 1030;

    static bool OnAndroid => Runtime.Current.Platform.Code == PlatformCode.Android;

    public void Login(LuaStart callback)
    {
        _loginCallback = callback;
        if (!OnAndroid)
        {
            callback?.Invoke();
            return;
        }
        if (!StartSecondStoreSignIn(callback)) StartTask(SignIn());

        var crash = StoreServices.CrashReport;
        crash.SetQuitAfterReport(true);
        crash.Init(HostSettings.CrashReportAppId);
        crash.SetUserId(SDKUser.userName);
        crash.InstallExceptionHandler();

        Log.Info(VersionCode() + "版本号");
        Log.Info(AppConst.DeviceBitType + "多少位的");
    }

    // The version line is informative; a missing package query must not close the gate.
    static string VersionCode()
    {
        try { return AppConst.GetAppVersionCode().ToString(System.Globalization.CultureInfo.InvariantCulture); }
        catch (JavaException e)
        {
            Log.Warning("The installed version code is unknown: " + e.Message);
            return "0";
        }
    }

    IEnumerator SignIn()
    {
        var clientId = HostSettings.StoreClientId;
        var account = StoreServices.Account;
        account.Init(clientId);
        StoreServices.Ads.RequestPermissions();

        var stored = account.GetAccessToken();
        yield return new WaitForTask(stored);
        if (stored.IsCompletedSuccessfully && stored.Result != null)
        {
            Log.Info("已登录");
        }
        else
        {
            Log.Info("当前未登录");
            var login = account.Login();
            yield return new WaitForTask(login);
            if (!login.IsCompletedSuccessfully || login.Result == null)
            {
                if (login.Exception?.GetBaseException() is StoreException se)
                {
                    Log.Info(string.Format("encounter exception:{0} message:{1}", se.Code, se.Message));
                    if (se.Code == CancelledCode)
                    {
                        Log.Info("登录取消");
                        StartTask(SignIn());
                    }
                }
                yield break;
            }
        }

        var config = new AntiAddictionConfig { gameId = clientId, useTimeLimit = true, usePaymentLimit = true, showSwitchAccount = false };
        var fetch = account.FetchProfile();
        yield return new WaitForTask(fetch);
        if (!fetch.IsCompletedSuccessfully || fetch.Result == null) yield break;
        var profile = fetch.Result;
        yield return new WaitForSeconds(1);

        var anti = StoreServices.AntiAddiction;
        try
        {
            anti.Init(config, r => OnMainThread(() => OnAntiAddictionResult(r)), _ => OnMainThread(() => StartTask(SignIn())));
            Log.Info("开始认证");
            anti.Startup(true, profile.openid);
        }
        catch (Exception)
        {
            // A service that refuses to start ends the task without a line: the gate stays closed
            // and the update screen stays, which is what the player sees.
            yield break;
        }
        SDKUser.channelName = "taptap";
        SDKUser.userId = profile.openid;
        SDKUser.userName = profile.name;
        Log.Info("TapTap 登录成功 profile: " + profile);
    }

    // Store callbacks may come from the service's own threads; scene objects and SDKUser are the main thread's.
    void OnMainThread(Action action)
    {
        if (!IsAlive) return;
        var main = MainThread.Current;
        if (main.IsMainThread) action();
        else main.Enqueue(() => { if (IsAlive) action(); });
    }

    void OnAntiAddictionResult(AntiAddictionResult result)
    {
        switch (result?.code)
        {
            case MayPlayCode:
                Log.Info("开始初始化Tap的AD");
                StoreServices.AntiAddiction.EnterGame();
                Log.Info("玩家登录后判断当前玩家可以进行游戏");
                StartTask(HandOver());
                break;
            case MinorCode:
                Log.Info("是未成年人");
                break;
        }
    }

    IEnumerator HandOver()
    {
        yield return WaitForEndOfFrame.Instance;
        _loginCallback?.Invoke();
    }

    public void Logout()
    {
        if (SDKUser.channelName != "taptap")
        {
            Runtime.Current.Quit();
            return;
        }
        Log.Info("退出");
        StoreServices.Account.Init(HostSettings.StoreClientId);
        StoreServices.Account.Logout();
        StoreServices.AntiAddiction.Logout();
    }

    public void TapTapUpdate() => StartTask(RequestStoreUpdate());

    IEnumerator RequestStoreUpdate()
    {
        var update = StoreServices.Update.UpdateGame(HostSettings.StoreAppId, HostSettings.StorePageUrl);
        yield return new WaitForTask(update);
        if (!update.IsCompletedSuccessfully)
        {
            Log.Error("The store update request failed: " + update.Exception?.GetBaseException().Message);
            yield break;
        }
        Runtime.Current.Quit();
    }
}
