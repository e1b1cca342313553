using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Tests.Platform;

namespace Tinderloft.Tests.Resources;

/// Script functions handed to the resource loaders are released when the load ends without calling
/// them, and when the script lets go of a task it never started.
public class CallbackReleaseTests : ResourceFixture
{
    readonly LuaManager lua;
    readonly ResourceManager rm;

    public CallbackReleaseTests()
    {
        lua = AddManager<LuaManager>(ManagerName.Lua);
        rm = AddResourceManager();
        Write("bundles/texts/about.txt", "hello");
        Write("bundles/update_ui_asset/updatePackage.uipkg", "package");
        Build(Runtime.Current.Platform.DataFolder + "/StreamingAssets/");
        Build();
        File.Delete(Util.DataPath + "update_ui_asset.unity3d");
        lua.State.DoString(AdScript.Prelude);
        lua.State.SetGlobal("rm", rm);
    }

    public override void Dispose()
    {
        lua.Close();
        LuaState.ErrorHook = null;
        base.Dispose();
    }

    double Held => (double)lua.State.DoString("return held()")[0];
    string Calls => (string)lua.State.DoString("return record()")[0];

    void Frames(int n = 5) { for (int i = 0; i < n; i++) Frame(); }

    [Fact]
    public void A_failed_copy_of_the_update_screens_bundle_releases_the_function_uncalled()
    {
        File.WriteAllText(Runtime.Current.Platform.DataFolder + "/StreamingAssets/update_ui_asset.unity3d", "truncated download");
        lua.State.DoString("rm:LoadUIAssetBundle('update_ui_asset', fn('cb'))");
        Frames();
        Assert.Equal(("", 0.0), (Calls, Held));
    }

    [Fact]
    public void A_package_load_that_refuses_its_name_releases_the_function_uncalled()
    {
        lua.State.DoString("rm:StartTask(rm:LoadAssetBundleInApp('../outside', fn('cb')))");
        Frames();
        Assert.Equal(("", 0.0), (Calls, Held));
    }

    [Theory]
    [InlineData("rm:LoadAssetBundleInApp('update_ui_asset', fn('cb'))")]
    [InlineData("rm:LoadAssetBundleAsync('texts', '', fn('cb'))")]
    public void A_task_dropped_without_being_started_releases_its_function(string make)
    {
        lua.State.DoString("local task = " + make);
        Assert.Equal(1.0, Held);
        lua.LuaGC();
        Assert.Equal(("", 0.0), (Calls, Held));
    }

    [Theory]
    [InlineData("rm:LoadAssetBundleInApp('update_ui_asset', fn('cb'))")]
    [InlineData("rm:LoadAssetBundleAsync('texts', '', fn('cb'))")]
    public void A_started_task_whose_handle_is_collected_still_calls_back_once(string make)
    {
        lua.State.DoString("rm:StartTask(" + make + ")");
        lua.LuaGC();
        Assert.True(StepUntil(() => Calls != ""));
        Frames(2);
        Assert.StartsWith("cb ", Calls);
        Assert.Equal(0.0, Held);
    }
}
