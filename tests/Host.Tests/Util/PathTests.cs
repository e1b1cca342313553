/*
 * Checks the folders and addresses that Util derives from the platform, along with the device id,
 * network flags, coloured logging, the editor's file check and the Android version code. Most
 * tests set the platform code on the running host and read a property again, which works because
 * the paths are worked out on each call. Expected paths are built from the same PlatformInfo, so
 * they follow the fixture's temporary folder. Log hooks are static events and are removed in a
 * finally block.
 */
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

public class PathTests : HostFixture
{
    /// <summary>
    /// Read from Rt each time and not stored, because the device id test replaces Rt with a newly
    /// started host.
    /// </summary>
    PlatformInfo P => Rt.Platform;

    void As(int code) => P.Code = code;

    [Fact]
    public void Phones_and_the_linux_desktop_keep_content_below_the_persistent_folder()
    {
        foreach (var code in new[] { PlatformCode.Android, PlatformCode.LinuxPlayer })
        {
            As(code);
            Assert.Equal(P.PersistentDataFolder + "/tinderloft/assets/", Util.DataPath);
            // The double slash is expected: the data path already ends in one and "/DCIM" is
            // appended to it.
            Assert.Equal(P.PersistentDataFolder + "/tinderloft/assets//DCIM", Util.DCIMPath);
        }
    }

    [Fact]
    public void Windows_builds_and_debug_mode_use_the_application_data_folder()
    {
        As(PlatformCode.WindowsPlayer);
        Assert.Equal(P.DataFolder + "/StreamingAssets/", Util.DataPath);
        As(PlatformCode.WindowsEditor);
        AppConst.DebugMode = true;
        Assert.Equal(P.DataFolder + "/StreamingAssets/", Util.DataPath);
        // In the editor the picture folder lies beside the data folder and is not derived from
        // DataPath.
        Assert.Equal(P.DataFolder + "/../sdcard/DCIM", Util.DCIMPath);
        AppConst.DebugMode = false;
        As(PlatformCode.OSXEditor);
        P.DataFolder = "/Users/dev/Game/Assets";
        // On the Mac editor the last folder is dropped and "tinderloft" takes its place, so
        // /Users/dev/Game/Assets leads to /Users/dev/Game/tinderloft/.
        Assert.Equal("/Users/dev/Game/tinderloft/", Util.DataPath);
    }

    [Fact]
    public void Each_data_folder_has_its_own_device_id_that_a_restart_keeps_and_a_setting_overrides()
    {
        var first = AppConst.UUID;
        Assert.Matches("^[0-9a-f]{32}$", first);
        var other = Path.Combine(Path.GetTempPath(), "tl-host-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            // Starting on another folder stands for a second installation, and starting on it
            // again stands for a restart: the id must differ in the first case and stay in the
            // second.
            Headless.Start(other, out _);
            var second = AppConst.UUID;
            Assert.NotEqual(first, second);
            Headless.Start(other, out _);
            Assert.Equal(second, AppConst.UUID);
            // A configured id wins over the stored one; it is cleared in the finally block, or the
            // last assertion would read it in place of the fixture's own id.
            HostSettings.Set("DeviceId", "from-deployment");
            Assert.Equal("from-deployment", AppConst.UUID);
        }
        finally
        {
            HostSettings.Set("DeviceId", "");
            // The fixture's host was displaced by the starts above, so it is started again on its
            // own folder, with both fields renewed.
            Rt = Headless.Start(Folder, out Backend);
            Directory.Delete(other, true);
        }
        Assert.Equal(first, AppConst.UUID);
    }

    [Fact]
    public void A_linux_process_never_takes_the_windows_drive_root_whatever_the_profile()
    {
        // On Linux both codes end at the persistent folder once debug mode is off, so the
        // operating system the process really runs on counts as well as the profile.
        foreach (var code in new[] { PlatformCode.WindowsEditor, 99 })
        {
            As(code);
            AppConst.DebugMode = false;
            Assert.Equal(P.PersistentDataFolder + "/tinderloft/assets/", Util.DataPath);
        }
    }

    [Fact]
    public void Content_path_per_platform_and_the_android_log_line()
    {
        var lines = new List<string>();
        System.Action<string, string, LogLevel> hook = (m, s, l) => lines.Add(m);
        Log.MessageLogged += hook;
        try
        {
            As(PlatformCode.LinuxPlayer);
            Assert.Equal(P.DataFolder + "/StreamingAssets/", Util.AppContentPath());
            As(PlatformCode.IPhonePlayer);
            Assert.Equal(P.DataFolder + "/Raw/", Util.AppContentPath());
            Assert.Empty(lines);
            As(PlatformCode.Android);
            var path = Util.AppContentPath();
            Assert.Equal("jar:file:///" + P.DataFolder + "!/assets/", path);
            // The second call must log again, so the path is announced on each call and not just
            // the first time.
            Util.AppContentPath();
            Assert.Equal(new[] { "使用这个路径" + path, "使用这个路径" + path }, lines);
        }
        finally { Log.MessageLogged -= hook; }
    }

    /// <summary>
    /// Attribute arguments must be constants, so the folders appear as placeholders and are filled
    /// in from the running platform.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.Android, "file:///{persistent}/tinderloft/assets/")]
    [InlineData(PlatformCode.IPhonePlayer, "file:///{persistent}/tinderloft/assets/")]
    [InlineData(PlatformCode.LinuxPlayer, "file://{content}/")]
    [InlineData(PlatformCode.WindowsPlayer, "file://{content}/")]
    [InlineData(PlatformCode.WindowsEditor, "file://{cwd}/Assets/StreamingAssets/")]
    public void The_relative_path_is_a_file_address_of_the_content_root(int code, string expected)
    {
        As(code);
        Assert.Equal(expected.Replace("{persistent}", P.PersistentDataFolder).Replace("{content}", P.StreamingAssetsFolder)
            .Replace("{cwd}", Directory.GetCurrentDirectory()), Util.GetRelativePath());
    }

    [Fact]
    public void MoveFile_logs_each_copied_file()
    {
        var src = Path.Combine(Folder, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        foreach (var f in new[] { "a.txt", "b.txt", "sub/c.txt" }) File.WriteAllText(Path.Combine(src, f), f);
        Util.MoveFile(src, Path.Combine(Folder, "dst"));
        var files = new[] { "a.txt", "b.txt", "sub/c.txt" };
        var logged = Logged;
        // Directory listing order is not guaranteed, so the log is sorted by ordinal value before
        // it is compared with the ordered list.
        logged.Sort(System.StringComparer.Ordinal);
        Assert.Equal(System.Array.ConvertAll(files, f => Path.Combine(src, f)), logged);
        Assert.All(files, f => Assert.Equal(f, File.ReadAllText(Path.Combine(Folder, "dst", f))));
    }

    [Fact]
    public void Reachability_flags()
    {
        // A carrier connection counts as available but not as wifi, so a caller that wants to
        // spare mobile data has to ask for both.
        P.Reachability = NetworkReachability.ViaCarrier;
        Assert.True(Util.NetAvailable);
        Assert.False(Util.IsWifi);
        P.Reachability = NetworkReachability.NotReachable;
        Assert.False(Util.NetAvailable);
    }

    [Fact]
    public void Log_functions_wrap_the_text_in_their_colour_at_the_ordinary_level()
    {
        var seen = new List<(string, LogLevel)>();
        System.Action<string, string, LogLevel> hook = (m, s, l) => seen.Add((m, l));
        Log.MessageLogged += hook;
        try
        {
            Util.LogWarn("x");
            // Null is logged as empty text between the colour tags. Even this function writes at
            // the Info level, so a filter on the error level does not see its lines.
            Util.LogError(null);
            Util.LogInfo("i");
            Util.LogDebug("d");
        }
        finally { Log.MessageLogged -= hook; }
        Assert.Equal(new[]
        {
            ("[warn]-><color=#FFFF00>x</color>", LogLevel.Info),
            ("[error]-><color=#FF0000></color>", LogLevel.Info),
            ("[info]-><color=#FFFFFF>i</color>", LogLevel.Info),
            ("[debug]-><color=#B8E1E1>d</color>", LogLevel.Info),
        }, seen);
    }

    [Fact]
    public void Runtime_file_check_only_looks_in_the_editor()
    {
        // On a phone the answer is 0 although neither bindings nor a file list exist yet.
        As(PlatformCode.Android);
        Assert.Equal(0, Util.CheckRuntimeFile());
        As(PlatformCode.WindowsEditor);
        var bindings = Path.Combine(P.DataFolder, "Tinderloft", Util.BindingsFolder);
        Directory.CreateDirectory(bindings);
        File.WriteAllText(Path.Combine(bindings, "a.cs"), "");
        // The results follow the state of the folders: bindings without files.txt give -1, both
        // together give 0, and an emptied bindings folder gives -2 although files.txt is still
        // there.
        Assert.Equal(-1, Util.CheckRuntimeFile());
        File.WriteAllText(Path.Combine(P.DataFolder, "StreamingAssets", "files.txt"), "");
        Assert.Equal(0, Util.CheckRuntimeFile());
        File.Delete(Path.Combine(bindings, "a.cs"));
        Assert.Equal(-2, Util.CheckRuntimeFile());
    }

    [Fact]
    public void Version_code_is_zero_off_android_and_the_java_bridge_answers_on_android()
    {
        Assert.Equal(0, AppConst.GetAppVersionCode());
        As(PlatformCode.Android);
        // On Android the version comes over the Java bridge, and with no player class registered
        // the call raises an error and does not fall back to 0.
        Assert.Throws<Services.JavaException>(() => AppConst.GetAppVersionCode());
        var info = new Services.JavaObject().Field("versionCode", 42);
        // Answers only for the expected package name with flags 0, so a call with other arguments
        // gets null and cannot reach 42.
        var pm = new Services.JavaObject().Method("getPackageInfo", a => (string)a[0] == "com.tinderloft" && (int)a[1] == 0 ? info : null);
        var activity = new Services.JavaObject().Method("getPackageManager", _ => pm).Method("getPackageName", _ => "com.tinderloft");
        Services.JavaBridge.Register(AndroidBridge.PlayerClass, new Services.JavaObject().Field("currentActivity", activity));
        try { Assert.Equal(42, AppConst.GetAppVersionCode()); }
        finally { Services.JavaBridge.Clear(); }
    }
}
