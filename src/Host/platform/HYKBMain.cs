using System;
using System.Collections;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft;

/// The second store's combined sign-in and anti-addiction service. Start: build the parameters and
/// start the service with a listener. The service reports through onFcm, from any thread; every
/// effect runs on the main thread: code 100 fills SDKUser and runs the start callback at the end of
/// that frame (each time it is reported), code 2005 ends the activity (and the process when the launch screen exists). The
/// back key always quits.
public class HYKBMain : Component
{
    const string SdkClass = "com.m3839.union.fcm.UnionFcmSDK";
    const string BuilderClass = "com.m3839.union.fcm.UnionFcmParam$Builder";
    const string LaunchClass = "com.m3839.fcm.sdk.LaunchActivity";
    const string ListenerInterface = "com.m3839.union.fcm.UnionFcmListener";
    public const string Channel = "hykb";
    const int MayPlay = 100;
    const int MustEnd = 2005;

    static Main.LuaStart callback;

    JavaObject activity;
    JavaObject sdk;
    MainThread mainThread;

    public static void setCallBack(Main.LuaStart start) => callback = start;

    protected override void Awake() => mainThread = Runtime.Current.MainThread;

    protected override void Start()
    {
        try
        {
            activity = AndroidBridge.CurrentActivity;
            using var param = BuildParameters();
            sdk = JavaBridge.FindClass(SdkClass);
            sdk.Call("initSDK", activity, param, new UnionFcmListenerProxy(this));
            sdk.Call("setDebug", true);
        }
        catch (Exception e) when (e is JavaException or ObjectDisposedException or InvalidCastException)
        {
            // Without the service there is no sign-in; the failure text carries no setting.
            Log.Error("HYKB sign-in did not start: " + e.Message);
            sdk?.Dispose();
            sdk = null;
        }
    }

    static JavaObject BuildParameters()
    {
        using var builder = JavaBridge.New(BuilderClass);
        using var withGame = builder.Call<JavaObject>("setGameId", HostSettings.HykbGameId);
        using var withPassword = withGame.Call<JavaObject>("setDefaultPassword", HostSettings.HykbDefaultPassword);
        using var withContact = withPassword.Call<JavaObject>("setContact", HostSettings.HykbContact);
        using var withOrientation = withContact.Call<JavaObject>("setOrientation", 0);
        return withOrientation.Call<JavaObject>("build");
    }

    /// The service's report; any thread.
    internal void onFcm(int code, string message)
    {
        Log.Info("code = " + code + ",msg = " + message);
        if (code == MayPlay) mainThread.RunOrEnqueue(SignedIn);
        else if (code == MustEnd) mainThread.RunOrEnqueue(EndAsAsked);
    }

    void SignedIn()
    {
        using (var cls = JavaBridge.FindClass(SdkClass))
        using (var user = cls.Call<JavaObject>("getUser") ?? throw new JavaException("java.lang.NullPointerException: no user"))
        {
            SDKUser.channelName = Channel;
            SDKUser.userId = user.Get<string>("userId");
            SDKUser.userName = user.Get<string>("nick");
        }
        var main = Main.Instance;
        if (main) main.StartTask(HandOver());
        else Log.Warning("HYKB sign-in: no boot component to start the game on");
    }

    // Every report of code 100 runs the start callback after the frame's rendering; the scripts
    // themselves start once, because the game manager ignores a second start.
    static IEnumerator HandOver()
    {
        yield return WaitForEndOfFrame.Instance;
        callback?.Invoke();
    }

    void EndAsAsked()
    {
        bool launched;
        using (var launch = JavaBridge.FindClass(LaunchClass))
        using (var launchActivity = launch.Get<JavaObject>("launchActivity"))
        {
            launched = launchActivity != null;
            activity?.Call("finish");
            launch.Call("exit");
        }
        if (launched)
        {
            Log.Info("launchobject 不为空");
            Runtime.Current.Quit();
        }
        else Log.Info("launchobject 为空");
    }

    protected override void Update()
    {
        if (!Runtime.Current.Input.GetKeyDown(Key.Escape)) return;
        try
        {
            activity?.Call("finish");
            using var launch = JavaBridge.FindClass(LaunchClass);
            launch.Call("exit");
        }
        catch (JavaException e) { Log.Warning("HYKB back key: " + e.Message); }
        Runtime.Current.Quit();
    }

    protected override void OnDestroy()
    {
        if (sdk != null)
        {
            try { sdk.Call("releaseSDK"); }
            catch (JavaException e) { Log.Warning("HYKB release: " + e.Message); }
            sdk.Dispose();
            sdk = null;
        }
        activity?.Dispose();
        activity = null;
        Log.Info("destroy : 游戏对象被销毁了");
    }

    /// The Java listener through which the service reports.
    public sealed class UnionFcmListenerProxy : JavaProxy
    {
        readonly HYKBMain owner;

        public UnionFcmListenerProxy(HYKBMain owner) : base(ListenerInterface) { this.owner = owner; }

        public override object Invoke(string method, object[] args)
        {
            if (method == "onFcm" && args.Length == 2 && args[0] is int code) owner.onFcm(code, args[1] as string);
            return null;
        }
    }

    internal static void ResetForTests() => callback = null;
}
