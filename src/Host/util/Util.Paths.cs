using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft;

/// The host's static utilities: folder roots, coloured log functions and checks.
public partial class Util
{
    static PlatformInfo P => Runtime.Current.Platform;
    static readonly string appName = AppConst.AppName.ToLowerInvariant();

    /// The writable content root, ending in "/". Phones and this Linux desktop build keep it below
    /// the persistent data folder, in "tinderloft/assets/"; the drive root of a Windows build is never
    /// taken on a Linux process, whatever platform profile it runs.
    public static string DataPath
    {
        get
        {
            var p = P;
            var persistent = p.PersistentDataFolder + "/" + appName + "/assets/";
            if (p.IsMobile || p.Code is PlatformCode.LinuxPlayer or PlatformCode.LinuxEditor) return persistent;
            if (AppConst.DebugMode || p.Code == PlatformCode.WindowsPlayer)
                return p.DataFolder + "/StreamingAssets/";
            if (p.Code != PlatformCode.OSXEditor)
                return OperatingSystem.IsLinux() ? persistent : "c:/" + appName + "/";
            var data = p.DataFolder;
            int i = data.LastIndexOf('/');
            return data.Substring(0, i + 1) + appName + "/";
        }
    }

    /// The read-only content root inside the installed package, ending in "/".
    public static string AppContentPath()
    {
        var p = P;
        if (p.Code == PlatformCode.IPhonePlayer) return p.DataFolder + "/Raw/";
        if (p.Code != PlatformCode.Android) return p.DataFolder + "/StreamingAssets/";
        var path = "jar:file:///" + p.DataFolder + "!/assets/";
        Log.Info("使用这个路径" + path);
        return path;
    }

    /// The picture folder for screenshots. Off the editor it lies below DataPath, as on a phone.
    public static string DCIMPath
    {
        get
        {
            var p = P;
            if (p.IsEditor) return p.DataFolder + "/../sdcard/DCIM";
            return DataPath + "/DCIM";
        }
    }

    public static string GetRelativePath()
    {
        var p = P;
        if (p.IsEditor)
            return "file://" + Directory.GetCurrentDirectory().Replace("\\", "/") + "/Assets/StreamingAssets/";
        if (p.IsMobile || p.IsConsole) return "file:///" + DataPath;
        return "file://" + p.StreamingAssetsFolder + "/";
    }

    public static bool NetAvailable => P.Reachability != NetworkReachability.NotReachable;
    public static bool IsWifi => P.Reachability == NetworkReachability.ViaLocalArea;

    public static void LogInfo(string str) => Log.Info("[info]-><color=#FFFFFF>" + str + "</color>");
    public static void LogDebug(string str) => Log.Info("[debug]-><color=#B8E1E1>" + str + "</color>");
    public static void LogWarn(string str) => Log.Info("[warn]-><color=#FFFF00>" + str + "</color>");
    public static void LogError(string str) => Log.Info("[error]-><color=#FF0000>" + str + "</color>");

    /// Where the scripting bridge keeps its binding sources, below the framework root.
    public const string BindingsFolder = "Bindings";

    /// The developer's check of the packaged content and the bindings: 0, -1 or -2.
    public static int CheckRuntimeFile()
    {
        if (!P.IsEditor) return 0;
        var content = P.DataFolder + "/StreamingAssets/";
        if (!Directory.Exists(content) || Directory.GetFiles(content).Length == 0 || !File.Exists(content + "files.txt"))
            return -1;
        var bindings = AppConst.FrameworkRoot + "/" + BindingsFolder;
        if (!Directory.Exists(bindings) || Directory.GetFiles(bindings).Length == 0) return -2;
        return 0;
    }

    public static bool CheckEnvironment() => true;

    /// Asks Android's media scanner to index a file; fails off Android.
    public static void OnSaveImagesPlartform(string filePath)
    {
        var activity = AndroidBridge.CurrentActivity;
        var scanner = Services.JavaBridge.FindClass("android.media.MediaScannerConnection");
        scanner.Call("scanFile", activity, new[] { filePath }, null, null);
    }
}
