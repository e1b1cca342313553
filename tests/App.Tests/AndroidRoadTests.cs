using System.IO;
using System.IO.Compression;
using System.Text.RegularExpressions;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.App.Tests;

/// The whole road of the Android profile in a real window: the installed package is an archive
/// with the content below "assets/" (read through "jar:" addresses), the first launch extracts it,
/// the update downloads after a real click, and the store's sign-in stand-in (or the second
/// store's, with StoreChannel=hykb) signs a desktop player in before the scripts start.
public sealed class AndroidRoadTests : RoadRig
{
    string PackArchive()
    {
        var apk = Path.Combine(folder, "apk", "base.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(apk));
        var package = Path.Combine(folder, "demo/package");
        using var zip = ZipFile.Open(apk, ZipArchiveMode.Create);
        foreach (var f in Directory.GetFiles(package, "*", SearchOption.AllDirectories))
            zip.CreateEntryFromFile(f, "assets/" + Path.GetRelativePath(package, f).Replace('\\', '/'));
        return apk;
    }

    [Theory]
    [InlineData("taptap", "TapTap 登录成功 profile: ")]
    [InlineData("hykb", "code = 100,msg = ")]
    public void A_new_player_on_the_android_profile_plays_from_the_package_archive_through_the_store_sign_in(string channel, string signedIn)
    {
        StartDisplay();
        PrepareContentAndServer();
        var apk = PackArchive();
        // Saved pictures would go to the user's pictures folder: here, one of the test's.
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{folder}/Pictures\"\n");

        var host = Launch(("TINDERLOFT_PLATFORM", "11"), ("TINDERLOFT_DATA_FOLDER", apk), ("TINDERLOFT_STORECHANNEL", channel), ("XDG_CONFIG_HOME", config));
        try
        {
            Window();
            WaitFor("解压完成,正在进入游戏");
            Assert.DoesNotContain("Copying jar:", Log());
            var extracted = Path.Combine(Persistent, "tinderloft/assets/x64/lua.unity3d");
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "demo/package/x64/lua.unity3d")), File.ReadAllBytes(extracted));
            Assert.True(Until(() => Regex.IsMatch(Log(), @"(?m)^\d+\.\d  \d+\r?$"), 60), "no size question:\n" + Log());
            Thread.Sleep(300);
            Click(568, 388);                      // confirm the download
            WaitFor("收到消息 22222");
            Click(568, 435);                      // enter the game
            WaitFor(signedIn);
            Assert.Equal(channel == "hykb", Logged("code = 100,msg = "));
            WaitFor("Game.OnInitOK: hello from lua_logic, content version 2");
            WaitFor("Network: greeting Welcome to the Tinderloft demo server");
            WaitFor("初始化完成关闭更新的UI");
            Thread.Sleep(500);
            var shot = Screenshot("android-road-" + channel + ".png");
            Assert.True(Count(shot, new Color(220, 60, 60)) > 100, "no character on screen");
            Assert.True(Count(shot, new Color(70, 130, 80)) > 2000, "no map on screen");
            Click(700, 380);                      // a cell: the hero walks there
            WaitFor("Map: the hero arrived at 5,2");
        }
        finally { Stop(host); }
    }
}
