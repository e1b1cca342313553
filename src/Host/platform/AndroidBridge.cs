using Tinderloft.Services;

namespace Tinderloft;

/// Host-side calls through the Java bridge. Every handle taken here is released before returning.
internal static class AndroidBridge
{
    public const string PlayerClass = AndroidStandIns.PlayerClass;

    /// The current activity as the engine's player class publishes it; the caller disposes it.
    public static JavaObject CurrentActivity
    {
        get
        {
            using var player = JavaBridge.FindClass(PlayerClass);
            return player.Get<JavaObject>("currentActivity") ?? throw new JavaException("java.lang.NullPointerException: no current activity");
        }
    }

    public static int GetPackageVersionCode()
    {
        using var activity = CurrentActivity;
        using var pm = activity.Call<JavaObject>("getPackageManager");
        var name = activity.Call<string>("getPackageName");
        using var info = pm.Call<JavaObject>("getPackageInfo", name, 0);
        return info.Get<int>("versionCode");
    }
}
