/*
 * Checks the ways the update screen's bundle gets loaded: copied from the installed package to the
 * data path, read from the data path on later launches, or loaded straight from the package after
 * an unfinished launch. A test sets its starting state by where it builds the bundle, then looks
 * at the callback, the files on disk and the log. Callbacks and requests may need engine steps, so
 * Frame or StepUntil has to run before their results are checked. The Android class covers a
 * failing web request for the package, and the last class the compiling of UI package sources into
 * a bundle.
 */
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Resources;

public class UpdateUiLoadingTests : ResourceFixture
{
    protected readonly ResourceManager rm;
    protected readonly List<ContentBundle> received = new();

    public UpdateUiLoadingTests() : this(PlatformCode.LinuxPlayer) { }

    protected UpdateUiLoadingTests(int platform) : base(platform)
    {
        rm = AddResourceManager();
        // Writes only the source. Nothing is built yet, so each test chooses whether the bundle
        // lies in the package, in the data path or in both.
        Write("bundles/update_ui_asset/updatePackage.uipkg", "package");
    }

    /// <summary>
    /// Ends in a slash because file names are appended directly, and because one test compares a
    /// log line with this exact text.
    /// </summary>
    protected string PackageFolder => Runtime.Current.Platform.DataFolder + "/StreamingAssets/";
    protected string DataCopy => Util.DataPath + "update_ui_asset.unity3d";

    void BuildIntoPackage() => Build(PackageFolder);

    [Fact]
    public void First_launch_copies_the_bundle_and_calls_back_at_the_end_of_the_frame()
    {
        BuildIntoPackage();
        rm.LoadUIAssetBundle("update_ui_asset", received.Add);
        // By the time the call returns, the file already has its final name; only the callback is
        // held back until the frame below.
        Assert.Empty(received);
        Assert.True(File.Exists(DataCopy));
        Assert.False(File.Exists(DataCopy + ".tmp"));
        Frame();
        var b = Assert.Single(received);
        Assert.True(b.Contains("updatePackage"));
        // The log line ends with the result of the copy: True here, False in the Android test
        // where the request fails.
        Assert.Single(Lines(LogLevel.Info, "文件拷贝True"));
        Assert.Single(Lines(LogLevel.Info, Util.DataPath + "  " + PackageFolder));
    }

    /// <summary>
    /// Runs a test's delegate from LateUpdate, so that its place in the frame can be compared with
    /// the callback's. Late may be null, as it is between AddComponent and the assignment.
    /// </summary>
    sealed class LateProbe : Component
    {
        public System.Action Late;
        protected override void LateUpdate() => Late?.Invoke();
    }

    [Fact]
    public void The_callback_runs_after_the_frames_late_updates()
    {
        BuildIntoPackage();
        var order = new List<string>();
        new GameObject("probe").AddComponent<LateProbe>().Late = () => order.Add("late");
        rm.LoadUIAssetBundle("update_ui_asset", b => order.Add("callback"));
        Frame();
        Assert.Equal(new[] { "late", "callback" }, order);
    }

    [Fact]
    public void Later_launches_do_not_copy_again()
    {
        BuildIntoPackage();
        Build(Util.DataPath);
        var before = File.GetLastWriteTimeUtc(DataCopy);
        // The package file is now no valid bundle. A second copy would change the write time of
        // the data copy or fail to load, so a received bundle and an unchanged time show that the
        // data path was used.
        File.WriteAllText(PackageFolder + "update_ui_asset.unity3d", "changed in the package");
        rm.LoadUIAssetBundle("update_ui_asset", received.Add);
        Frame();
        Assert.Single(received);
        Assert.NotNull(received[0]);
        Assert.Empty(Lines(LogLevel.Info, "文件拷贝"));
        Assert.Equal(before, File.GetLastWriteTimeUtc(DataCopy));
    }

    [Fact]
    public void A_package_file_that_is_no_bundle_is_not_stored_and_nothing_is_called()
    {
        Directory.CreateDirectory(PackageFolder);
        // The file exists and can be copied, but it does not load as a bundle. It must not stay in
        // the data path, since a file found there is not copied again on later launches.
        File.WriteAllText(PackageFolder + "update_ui_asset.unity3d", "truncated download");
        rm.LoadUIAssetBundle("update_ui_asset", received.Add);
        Frame();
        // A good bundle is delivered within one frame; the second frame gives a late callback the
        // chance to show up.
        Frame();
        Assert.Empty(received);
        Assert.False(File.Exists(DataCopy));
        Assert.False(File.Exists(DataCopy + ".tmp"));
    }

    [Fact]
    public void Outside_bundle_mode_and_for_other_names_the_callback_runs_at_once()
    {
        Build(Util.DataPath);
        Write("bundles/other/x.txt", "x");
        Build(Util.DataPath);
        // With bundle mode off, even the update bundle calls back without a frame in between.
        AppConst.LuaBundleMode = false;
        rm.LoadUIAssetBundle("update_ui_asset", received.Add);
        Assert.Single(received);
        // Bundle mode is on again, so in this call the name alone makes the callback immediate.
        AppConst.LuaBundleMode = true;
        rm.LoadUIAssetBundle("other", received.Add);
        Assert.Equal(2, received.Count);
        Assert.True(received[1].Contains("x"));
    }

    [Fact]
    public void A_cached_bundle_whose_file_is_gone_is_read_again_and_raises()
    {
        Build(Util.DataPath);
        var b = rm.LoadUIAssetBundle("update_ui_asset");
        // The name with and without its extension leads to the same cached object.
        Assert.Same(b, rm.LoadUIAssetBundle("update_ui_asset.unity3d"));
        File.Delete(DataCopy);
        // The cached object does not hide the missing file: the overload without a callback logs
        // the absence once and throws.
        Assert.Throws<FileNotFoundException>(() => rm.LoadUIAssetBundle("update_ui_asset"));
        Assert.Single(Lines(LogLevel.Info, "文件不存在"));
    }

    [Fact]
    public void Loading_from_the_installed_package_copies_nothing_and_calls_once_for_a_cached_bundle()
    {
        BuildIntoPackage();
        rm.StartTask(rm.LoadAssetBundleInApp("update_ui_asset", received.Add));
        Assert.True(StepUntil(() => received.Count > 0));
        Assert.True(received[0].Contains("updatePackage"));
        // This route reads the package in place, so nothing may appear in the data path.
        Assert.False(File.Exists(DataCopy));

        rm.StartTask(rm.LoadAssetBundleInApp("update_ui_asset", received.Add));
        Assert.True(StepUntil(() => received.Count > 1));
        Assert.Same(received[0], received[1]);
        // Both loads share one cache entry; the second one handed out the object of the first.
        Assert.Single(rm.bundles);
    }

    [Fact]
    public void The_marker_is_set_while_loading_and_cleared_once_the_package_is_added()
    {
        BuildIntoPackage();
        var settings = Runtime.Current.Settings;
        string seen = null;
        bool goneOn = false;
        // The first delegate adds the package and returns true for success, the second lets the
        // launch go on. The marker is read inside the first to show that it is still set at that
        // moment.
        rm.LoadUpdateScreenBundle(b => { seen = settings.GetString("LoadUpdateUI"); received.Add(b); return true; }, () => goneOn = true, null);
        // Set before the call returns. If the program ended between here and the clearing, the
        // marker would remain and the next launch would take the direct route tested below.
        Assert.Equal("start", settings.GetString("LoadUpdateUI"));
        Frame();
        Assert.Equal("start", seen);
        Assert.True(goneOn);
        Assert.False(settings.HasKey("LoadUpdateUI"));
        Assert.True(File.Exists(DataCopy));
    }

    [Fact]
    public void After_an_unfinished_launch_the_bundle_comes_straight_from_the_package()
    {
        BuildIntoPackage();
        var settings = Runtime.Current.Settings;
        // Puts the settings in the state of a launch that set the marker and never reached the
        // point of clearing it.
        settings.SetString("LoadUpdateUI", "start");
        bool goneOn = false;
        rm.LoadUpdateScreenBundle(b => { received.Add(b); return true; }, () => goneOn = true, null);
        // The marker is already gone when the call returns, before the bundle has arrived, so it
        // does not depend on this load ending well.
        Assert.False(settings.HasKey("LoadUpdateUI"));
        Assert.True(StepUntil(() => goneOn));
        Assert.Single(received);
        Assert.False(File.Exists(DataCopy));
    }
}

/// On Android the package is an archive address, read through a web request.
public class UpdateUiLoadingOnAndroidTests : ResourceFixture
{
    public UpdateUiLoadingOnAndroidTests() : base(PlatformCode.Android) { }

    [Fact]
    public void A_failed_copy_request_stores_nothing_and_calls_nothing()
    {
        var rm = AddResourceManager();
        var received = new List<ContentBundle>();
        rm.LoadUIAssetBundle("update_ui_asset", received.Add);
        // No bundle was built, so the request has nothing to find. It ends some steps later, and
        // the error line is the sign to wait for.
        Assert.True(StepUntil(() => Lines(LogLevel.Error, "Copying ").Count > 0));
        Frame();
        Assert.Empty(received);
        Assert.False(File.Exists(Util.DataPath + "update_ui_asset.unity3d"));
        Assert.Single(Lines(LogLevel.Info, "文件拷贝False"));
        Assert.Single(Lines(LogLevel.Info, "开始拷贝"));
        // The start of the copy is logged but its end is not, which is how the log tells a failed
        // copy from a finished one.
        Assert.Empty(Lines(LogLevel.Info, "结束拷贝"));
    }
}

public class UiPackageBundleTests : ResourceFixture
{
    [Fact]
    public void A_package_source_is_compiled_into_the_bundle_and_added_to_the_toolkit()
    {
        // A package of the same name left by an earlier test would be returned in its place.
        Ui.UIPackage.RemoveAllPackages();
        var rm = AddResourceManager();
        var img = new Image(4, 4);
        img.Fill(Color.White);
        Write("bundles/update_ui_asset/_pictures/bg.png", img.EncodePng());
        // The image path is relative to the folder of this source, and the component refers to the
        // picture by its key "bg", not by its path.
        Write("bundles/update_ui_asset/updatePackage.ui.json",
            "{\"name\":\"updatePackage\",\"images\":{\"bg\":\"_pictures/bg.png\"}," +
            "\"components\":{\"Update\":{\"size\":[1136,640],\"children\":[{\"type\":\"image\",\"name\":\"bg\",\"src\":\"bg\"}]}}}");
        Build();
        var bundle = rm.LoadUIAssetBundle("update_ui_asset");
        Assert.Equal(new[] { "updatePackage" }, bundle.AssetNames); // the picture folder is no asset
        Assert.Equal(AssetKind.UiPackage, bundle.GetKind("updatePackage"));
        try
        {
            var pkg = Assert.Single(ResourceManager.AddUIPackages(bundle));
            Assert.Equal("updatePackage", pkg.name);
            Assert.Contains("Update", pkg.componentNames);
            Assert.Contains("bg", pkg.imageNames);
        }
        finally { Ui.UIPackage.RemoveAllPackages(); }
    }

    [Fact]
    public void A_package_source_naming_a_picture_outside_its_folder_stops_the_build()
    {
        // Three steps up from bundles/ui leave the content folder altogether. The error must name
        // both the picture and the source that refers to it, so that the entry can be found.
        Write("bundles/ui/p.ui.json", "{\"name\":\"p\",\"images\":{\"x\":\"../../../secret.png\"},\"components\":{}}");
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains("secret.png", e.Message);
        Assert.Contains("bundles/ui/p.ui.json", e.Message);
    }
}
