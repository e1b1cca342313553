/*
 * Checks what AppFacade.StartUp leaves behind: the managers, their order on the manager object,
 * the update screen and the LoadUpdateUI marker. With loose files everything is in place when
 * StartUp returns. In bundle mode the screen bundle loads over later frames, and the marker
 * records a launch that has not got that far, which makes the next launch read the package
 * directly. A last pair of tests covers a missing manager object and the warm-up run without an
 * engine.
 */
using System;
using System.IO;
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Tests.Resources;

namespace Tinderloft.Tests;

public class StartUpTests : ResourceFixture
{
    /// <summary>
    /// Names under which the managers are registered, listed in step with the component types in
    /// Order.
    /// </summary>
    static readonly string[] Keys =
    {
        "LuaManager", "SoundManager", "TimeManager", "NetworkManager", "ResourceManager",
        "ThreadManager", "ObjectPoolManager", "CoverSortManager", "GameManager",
    };

    static readonly Type[] Order =
    {
        typeof(LuaManager), typeof(SoundManager), typeof(TimerManager), typeof(NetworkManager), typeof(ResourceManager),
        typeof(ThreadManager), typeof(ObjectPoolManager), typeof(CoverSortManager), typeof(GameManager),
    };

    readonly Settings settings;

    public StartUpTests()
    {
        // The start-up puts its UpdateView on this object.
        new GameObject("GlobalGenerator");
        settings = Rt.Settings;
        // Updates off and no extraction: the start-up alone is under test.
        AppConst.DebugMode = true;
        AppConst.UpdateMode = false;
    }

    public override void Dispose()
    {
        // The null check covers tests in which no manager was ever placed.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        base.Dispose();
    }

    static object Registered(string key) => AppFacade.Instance.GetManager<object>(key);

    bool Placed => Registered("GameManager") != null;

    void AssertBuilt()
    {
        foreach (var key in Keys) Assert.NotNull(Registered(key));
        // The start-up leaves these two names unregistered, although constants for them exist.
        Assert.Null(Registered(ManagerName.Panel));
        Assert.Null(Registered(ManagerName.BrenlockSDK));
        // Components that are not managers are filtered out, so the comparison covers exactly
        // which managers were added and in what order.
        var managers = Managers.Components.Where(c => c is Manager).Select(c => c.GetType()).ToArray();
        Assert.Equal(Order, managers);
        Assert.NotNull(GameObject.Find("GlobalGenerator").GetComponent<UpdateView>());
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.Equal(typeof(MyFairyLoader), Ui.UIObjectFactory.loaderExtension);
        Assert.Equal(1136, Ui.GRoot.inst.designResolutionX);
        Assert.Equal(640, Ui.GRoot.inst.designResolutionY);
        Assert.NotNull(Ui.UIPackage.GetByName("updatePackage"));
    }

    // The packaged update screen's bundle, as the content builder writes it.
    void PackageUpdateScreen()
    {
        Write("bundles/update_ui_asset/updatePackage.ui.json",
            "{\"name\":\"updatePackage\",\"components\":{\"Update\":{\"size\":[1136,640],\"children\":[]}}}");
        Build(Util.AppContentPath());
    }

    [Fact]
    public void Loose_files_build_everything_inside_the_start_and_never_touch_the_marker()
    {
        // Loose files need no bundle load, so the checks follow StartUp without stepping a frame.
        AppConst.LuaBundleMode = false;
        AppFacade.Instance.StartUp();
        AssertBuilt();
        Assert.False(settings.HasKey("LoadUpdateUI"));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.Contains("False", Logged);
    }

    [Fact]
    public void Bundle_mode_copies_the_screen_bundle_places_the_screen_later_and_clears_the_marker()
    {
        PackageUpdateScreen();
        AppFacade.Instance.StartUp();
        // The marker is written before the load finishes; if the launch died here, the next one
        // would find "start".
        Assert.Equal("start", settings.GetString("LoadUpdateUI"));
        Assert.False(Placed);
        Assert.Contains("加载updateUiBundle", Logged);
        Assert.True(StepUntil(() => Placed, 100));
        AssertBuilt();
        Assert.False(settings.HasKey("LoadUpdateUI"));
        Assert.True(File.Exists(Util.DataPath + "update_ui_asset.unity3d"));
    }

    [Fact]
    public void After_an_unfinished_launch_the_bundle_is_read_from_the_package_without_a_copy()
    {
        PackageUpdateScreen();
        // Imitates the marker that an unfinished launch leaves behind.
        settings.SetString("LoadUpdateUI", "start");
        AppFacade.Instance.StartUp();
        // Cleared inside StartUp, before the screen is placed, so this fallback applies to a
        // single launch.
        Assert.False(settings.HasKey("LoadUpdateUI"));
        Assert.True(StepUntil(() => Placed, 100));
        AssertBuilt();
        Assert.False(File.Exists(Util.DataPath + "update_ui_asset.unity3d"));
        Assert.False(settings.HasKey("LoadUpdateUI"));
    }

    [Fact]
    public void A_screen_bundle_that_cannot_be_loaded_places_nothing_and_keeps_the_marker_for_the_next_launch()
    {
        // No bundle was packaged, so there is nothing to load from either place.
        AppFacade.Instance.StartUp();
        for (int i = 0; i < 20; i++) Frame();
        Assert.False(Placed);
        Assert.Null(GameObject.Find("GlobalGenerator").GetComponent<UpdateView>());
        // The kept marker sends the next launch to the installed copy.
        Assert.Equal("start", settings.GetString("LoadUpdateUI"));
    }
}

public class StartUpWithoutManagerObjectTests : HostFixture
{
    [Fact]
    public void A_failing_manager_add_passes_out_of_the_start_and_registers_nothing()
    {
        // HostFixture is used without adding a GameManager object, so the first manager add
        // throws, and the exception reaches the caller through the command and the facade.
        var e = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.StartUp());
        Assert.Contains("GameManager", e.Message);
        Assert.Null(AppFacade.Instance.GetManager<object>(ManagerName.Lua));
        Assert.Null(AppFacade.Instance.GetManager<object>(ManagerName.Game));
    }

    [Fact]
    public void The_warm_up_runs_ahead_of_the_engine_without_failing()
    {
        // The App starts the warm-up before the engine runtime exists.
        var platform = Rt.Platform;
        // The platform is read beforehand because the warm-up has to work with no runtime present.
        Rt.Shutdown();
        try
        {
            StartupWarmup.Start(platform);
            // Waiting first means a late warm-up message cannot slip past the log count.
            StartupWarmup.Wait();
            Assert.Equal(0, CountLogs("Start-up warm-up:"));
        }
        finally { BuiltInResources.Folder = null; }
    }
}
