/*
 * Runs short Lua scripts against a live Lua manager and resource manager to check what scripts get
 * back at the edges of the host bridge. The constructor registers the Lua manager, builds a bundle
 * named texts and publishes the resource manager to scripts as the global rm. Each test then runs
 * one script and checks its results in C#.
 */
using Tinderloft.Engine;
using Tinderloft.Tests.Resources;

namespace Tinderloft.Tests.Hostile;

/// Small faults scripts could meet: a bundle they unloaded, a refused name, a coroutine argument.
public class ScriptEdgeTests : ResourceFixture
{
    readonly LuaManager lua;
    readonly ResourceManager rm;

    public ScriptEdgeTests()
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        rm = AddResourceManager();
        // The asset must be written before Build packs it, and the bundle must be built before
        // Initialize runs.
        Write("bundles/texts/about.txt", "hello");
        Build();
        rm.Initialize();
        lua.State.SetGlobal("rm", rm);
    }

    public override void Dispose()
    {
        // The Lua state holds a reference to rm, so it closes before the base class tears down the
        // rest.
        lua.Close();
        base.Dispose();
    }

    [Fact]
    public void A_bundle_unloaded_by_a_script_loads_again_instead_of_coming_back_disposed()
    {
        var r = lua.State.DoString(@"
            local first = rm:LoadAssetBundle('texts')
            first:Unload(false)
            local again = rm:LoadAssetBundle('texts')
            return again ~= first, again:LoadAsset('about').Text");
        Assert.Equal(new object[] { true, "hello" }, r);
        // The stored entry must be the fresh bundle, not the one the script unloaded.
        Assert.False(rm.bundles["texts.unity3d"].IsDisposed);
    }

    [Fact]
    public void A_refused_bundle_name_errs_with_the_name_only()
    {
        var r = lua.State.DoString("return pcall(function() return rm:LoadAssetBundle('../outside') end)");
        Assert.Equal(false, r[0]);
        var text = (string)r[1];
        // The suffix is already part of the refused name, while the full path must stay out of the
        // text.
        Assert.Contains("Refused the bundle name \"../outside.unity3d\": it leaves the data folder.", text);
        Assert.DoesNotContain(Util.DataPath, text);
        Assert.DoesNotContain(Folder, text);
    }

    [Fact]
    public void A_coroutine_passed_through_the_host_arrives_as_a_coroutine()
    {
        var r = lua.State.DoString(@"
            M = { kind = function(x) return type(x), coroutine.resume(x) end }
            local co = coroutine.create(function() return 'ran' end)
            return Tinderloft.Util.CallMethod('M', 'kind', co)");
        Assert.Equal(new object[] { "thread", true, "ran" }, r);
    }
}
