using Tinderloft.Services;

namespace Tinderloft;

/// Host-side calls through the Java bridge.
internal static class AndroidBridge
{
    public const string PlayerClass = "tinderloft.engine.PlayerActivity";

    public static JavaObject CurrentActivity => JavaBridge.FindClass(PlayerClass).Get<JavaObject>("currentActivity");

    public static int GetPackageVersionCode()
    {
        var activity = CurrentActivity;
        var pm = activity.Call<JavaObject>("getPackageManager");
        var name = activity.Call<string>("getPackageName");
        var info = pm.Call<JavaObject>("getPackageInfo", name, 0);
        return info.Get<int>("versionCode");
    }
}
