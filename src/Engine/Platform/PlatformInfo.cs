using System;
using System.IO;

namespace Tinderloft.Engine;

/// The engine's platform codes that the host compares against.
public static class PlatformCode
{
    public const int OSXEditor = 0;
    public const int WindowsPlayer = 2;
    public const int WindowsEditor = 7;
    public const int IPhonePlayer = 8;
    public const int Android = 11;
    public const int LinuxPlayer = 13;
    public const int LinuxEditor = 16;
}

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalArea }

/// Platform queries. Every value is a setting so that tests and content authors can run the branches
/// of other platforms on a desktop (TINDERLOFT_PLATFORM=7 for the editor profile, 11 for Android).
public sealed class PlatformInfo
{
    public int Code { get; set; } = PlatformCode.LinuxPlayer;
    public int PointerSize { get; set; } = IntPtr.Size;
    /// The application data folder (the installed package's data folder on the desktop).
    public string DataFolder { get; set; }
    /// The writable persistent data folder: XDG data home/Tinderloft by default.
    public string PersistentDataFolder { get; set; }
    /// The installed package's read-only content folder.
    public string StreamingAssetsFolder { get; set; }
    /// Null until asked for: then the runtime's id from the persistent settings (DeviceIdentity).
    public string DeviceId { get; set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalArea;
    public string ProductName { get; set; } = "Tinderloft";

    public bool IsEditor => Code is PlatformCode.WindowsEditor or PlatformCode.OSXEditor or PlatformCode.LinuxEditor;
    public bool IsMobile => Code is PlatformCode.Android or PlatformCode.IPhonePlayer;
    public bool IsConsole => false;

    public static string DefaultPersistentFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "Tinderloft");
    }

    /// The desktop defaults: data beside the executable, persistent data in the XDG data home.
    /// Environment settings override each value.
    public static PlatformInfo FromEnvironment(string baseDirectory = null)
    {
        baseDirectory ??= AppContext.BaseDirectory;
        var data = Path.GetFullPath(Path.Combine(baseDirectory, "data"));
        var info = new PlatformInfo
        {
            DataFolder = Env("TINDERLOFT_DATA_FOLDER") ?? data,
            PersistentDataFolder = Env("TINDERLOFT_PERSISTENT_FOLDER") ?? DefaultPersistentFolder(),
        };
        info.StreamingAssetsFolder = Env("TINDERLOFT_CONTENT_FOLDER") ?? Path.Combine(info.DataFolder, "StreamingAssets");
        if (int.TryParse(Env("TINDERLOFT_PLATFORM"), out int code)) info.Code = code;
        return info;
    }

    static string Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }
}
