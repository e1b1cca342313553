using System;
using Tinderloft.Engine;

namespace Tinderloft;

/// The hand-over: OnResourceInited -> "Initialized" with the sign-in delegate -> BeginLogin (the
/// update screen's enter button) -> Main.Login -> OnLoginComplete: scripts start, "Game" and
/// "Network" run, the network side starts, Game.OnInitOK, then the update screen closes.
public partial class GameManager
{
    public delegate void LoginDelegate(LoginCallbackDelegate callback);
    public delegate void LoginCallbackDelegate();

    // Sign-in and the start of the scripts happen once per process: a second "Initialized" (the
    // scripts may run the update again) must not restart the Lua state or run the modules twice.
    static bool loginBegun, loginCompleted;
    LoginCallbackDelegate closeScreen;

    // The engine has one scene, so the managers' object lives across the whole run as it must.
    protected override void Awake()
    {
        CheckExtractResource();
        Screen.SleepTimeout = Screen.NeverSleep;
        if (Runtime.Current.Platform.IsMobile) Runtime.Current.VSyncCount = 0;
    }

    public void OnResourceInited()
    {
        ResManager.Initialize();
        OnInitialize();
    }

    void OnInitialize()
    {
        LoginDelegate login = BeginLogin;
        Log.Info("发送inited消息");
        facade.SendMessageCommand(NotiConst.INITIALIZED, login);
    }

    void BeginLogin(LoginCallbackDelegate callback)
    {
        if (loginBegun)
        {
            Log.Warning("GameManager: sign-in has already begun; this request is ignored.");
            return;
        }
        loginBegun = true;
        closeScreen = callback;
        Main.Instance.Login(OnLoginComplete);
    }

    void OnLoginComplete()
    {
        if (loginCompleted)
        {
            Log.Warning("GameManager: the scripts have already started; this start is ignored.");
            return;
        }
        loginCompleted = true;
        try
        {
            LuaManager.InitStart();
            LuaManager.DoFile("Game");
            LuaManager.DoFile("Network");
            NetManager.OnInit();
            Util.CallMethod("Game", "OnInitOK");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A missing or broken start script: say which, and tell the player the game cannot start.
            Log.Error("The game's scripts could not be started: " + e.Message);
            closeScreen?.Invoke();
            StartFailureNotice.Show(StartFailureNotice.CannotStart);
            return;
        }
        Log.Info("初始化完成关闭更新的UI");
        closeScreen?.Invoke();
    }

    public void NeedUpdateGameApk()
    {
        if (Runtime.Current.Platform.Code != PlatformCode.Android) return;
        if (SDKUser.channelName == "taptap") Main.Instance.TapTapUpdate();
    }

    protected override void OnDestroy()
    {
        if (NetManager != null) NetManager.Unload();
        if (LuaManager != null) LuaManager.Close();
        Log.Info("~GameManager was destroyed");
    }

    internal static void ResetForTests() => loginBegun = loginCompleted = false;
}
