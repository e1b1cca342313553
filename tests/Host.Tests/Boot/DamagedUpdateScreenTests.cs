/*
 * Runs the real start-up through AppFacade while the update screen's bundle is junk in the data
 * folder, in the installed package or in both. A test lays out the files and the LoadUpdateUI
 * marker, calls StartUp, then steps frames until GameManager is registered or the failure notice
 * hangs on the UI root. UI packages and the Lua manager are reached through statics, so they are
 * cleared around each test.
 */
using System;
using System.IO;
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Tests.Resources;

namespace Tinderloft.Tests;

/// A damaged update screen's bundle in the data folder or in the installed package: the screen
/// comes from a sound copy in the same launch, or the player is told the files are damaged and
/// can close the game. Nothing is placed before the package was added.
public class DamagedUpdateScreenTests : ResourceFixture
{
    readonly Settings settings;

    public DamagedUpdateScreenTests()
    {
        new GameObject("GlobalGenerator");
        Ui.StageCamera.CreateStacked();
        settings = Rt.Settings;
        AppConst.DebugMode = true;
        AppConst.UpdateMode = false;
        Ui.UIPackage.RemoveAllPackages();
    }

    public override void Dispose()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        Ui.UIPackage.RemoveAllPackages();
        base.Dispose();
    }

    string DataCopy => Util.DataPath + "update_ui_asset.unity3d";
    string Installed => Util.AppContentPath() + "update_ui_asset.unity3d";
    /// <summary>
    /// GameManager is the last manager the start-up adds, so its registration stands for a finished
    /// placement.
    /// </summary>
    bool Placed => AppFacade.Instance.GetManager<object>("GameManager") != null;
    Ui.GObject Notice => Ui.GRoot.inst.GetChild(StartFailureNotice.PackageName);

    /// <summary>
    /// Must run before StartUp. A test that skips it has no sound installed copy to fall back on.
    /// </summary>
    void PackageUpdateScreen()
    {
        Write("bundles/update_ui_asset/updatePackage.ui.json",
            "{\"name\":\"updatePackage\",\"components\":{\"Update\":{\"size\":[1136,640],\"children\":[]}}}");
        Build(Util.AppContentPath());
    }

    static void Damage(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        var junk = new byte[5000];
        // The fixed seed yields the same 5000 bytes on each run, so a failure can be repeated.
        new Random(22).NextBytes(junk);
        File.WriteAllBytes(path, junk);
    }

    [Fact]
    public void A_damaged_data_folder_copy_is_replaced_and_the_screen_shows_in_the_same_launch()
    {
        PackageUpdateScreen();
        Damage(DataCopy);
        AppFacade.Instance.StartUp();
        Assert.True(StepUntil(() => Placed, 200), string.Join("\n", Logged));
        Assert.NotNull(GameObject.Find("GlobalGenerator").GetComponent<UpdateView>());
        Assert.NotNull(Ui.UIPackage.GetByName("updatePackage"));
        // Equal bytes show that the junk was overwritten with the installed bundle, not merely
        // passed over.
        Assert.Equal(File.ReadAllBytes(Installed), File.ReadAllBytes(DataCopy));
        Assert.False(settings.HasKey("LoadUpdateUI"));
        Assert.Null(Notice);
    }

    [Theory]
    [InlineData(false)] // the installed copy is missing
    [InlineData(true)]  // it is damaged too
    public void With_no_sound_copy_the_player_is_told_and_closes_the_game(bool installedDamaged)
    {
        if (installedDamaged) Damage(Installed);
        Damage(DataCopy);
        AppFacade.Instance.StartUp();
        Assert.True(StepUntil(() => Notice != null, 200), string.Join("\n", Logged));
        // Five more frames give a late placement time to show before its absence is asserted.
        for (int i = 0; i < 5; i++) Frame();
        Assert.False(Placed);
        Assert.Null(GameObject.Find("GlobalGenerator").GetComponent<UpdateView>());
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.Contains(DataCopy) && l.text.Contains("damaged"));
        // The next launch reads the installed copy straight away.
        Assert.Equal("start", settings.GetString("LoadUpdateUI"));
        Assert.Contains("The game's files are damaged", ((Ui.GComponent)Notice).GetChild("message").text);

        // Press and release are handled in separate frames, which makes a click; x 568 is the
        // middle of the 1136-wide design.
        Backend.MouseDown(568, 412);
        Frame();
        Backend.MouseUp();
        Frame();
        Assert.True(Rt.QuitRequested);
    }

    [Fact]
    public void A_launch_that_finds_start_reads_the_installed_copy_and_tells_the_player_when_it_is_damaged()
    {
        Damage(Installed);
        settings.SetString("LoadUpdateUI", "start");
        AppFacade.Instance.StartUp();
        // No frame has run yet, so the marker is consumed inside StartUp itself.
        Assert.False(settings.HasKey("LoadUpdateUI"));
        Assert.True(StepUntil(() => Notice != null, 200), string.Join("\n", Logged));
        Assert.False(Placed);
        // This path reads the package directly and leaves no copy in the data folder.
        Assert.False(File.Exists(DataCopy));
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.Contains(Installed));
    }
}
