using System;
using Tinderloft.Engine;

namespace Tinderloft;

/// Process-wide run-mode flags, versions, the game server's address and the fixed names of the host.
public class AppConst
{
    public static bool DebugMode = false;
    public static bool UpdateMode = true;
    public static bool LuaByteMode = false;
    public static bool LuaBundleMode = true;
    public static int AndroidVersion = 14;
    public static int IOSVersion = 2;
    public static string UserId = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";

    public const bool ExampleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string AppName = "Tinderloft";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".unity3d";
    public const string AssetDir = "StreamingAssets";
    public const string IOSAssetDir = "IOSStreamingAssets";
    public const bool needLiveCode = true;

    /// Content base addresses are deployment settings (HostSettings), read-only for the scripts.
    public static string WebUrl => HostSettings.WebUrl;
    public static string AndroidUrl => HostSettings.WebUrl;
    public static string backupUrl => HostSettings.BackupUrl;

    public static int platform => Runtime.Current.Platform.Code;
    public static string FrameworkRoot => Runtime.Current.Platform.DataFolder + "/Tinderloft";
    public static int DeviceBitType => Runtime.Current.Platform.PointerSize == 8 ? 64 : 32;
    /// A deployment setting ("DeviceId") overrides the install's own random id.
    public static string UUID
    {
        get
        {
            var configured = HostSettings.Get("DeviceId");
            return string.IsNullOrEmpty(configured) ? Runtime.Current.DeviceId : configured;
        }
    }

    /// The installed package's version code; 0 off Android. The desktop has no Java bridge, so on a
    /// profile that claims Android the bridge's refusal reaches the caller.
    public static int GetAppVersionCode()
    {
        if (platform != PlatformCode.Android) return 0;
        return AndroidBridge.GetPackageVersionCode();
    }
}
