using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

/// The first scene booted in the editor profile (loose scripts, no update) until the scripts run;
/// the platform services are then reached only as a script reaches them, over the desktop stand-ins.
public abstract class BootedHostFixture : HostFixture
{
    protected LuaState State;

    protected BootedHostFixture() : base(PlatformCode.WindowsEditor)
    {
        Permissions.Requested.Clear();
        AppConst.DebugMode = true; // as the boot sets it in this profile, which moves DataPath
        var scripts = Util.DataPath + "Lua";
        Write(scripts, "Main.lua", "function Main() booted = true end");
        Write(scripts, "Game.lua", "Game = {} function Game.OnInitOK() end");
        Write(scripts, "Network.lua", "Network = {} function Network.Start() end function Network.Unload() end");
        TestScene.Build();
        Assert.True(StepUntil(() => Lua?.State != null && Equals(Lua.State.GetValue("booted"), true), 30), string.Join("\n", Logged));
        State = Lua.State;
        State.DoString(AdScript.Prelude);
    }

    static LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    static void Write(string folder, string name, string text)
    {
        System.IO.Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(System.IO.Path.Combine(folder, name), text);
    }

    protected object[] Run(string script) => State.DoString(script);

    protected string Calls => (string)Run("return record()")[0];

    public override void Dispose()
    {
        Lua?.Close();
        ConsolePrint.Shutdown();
        LuaState.ErrorHook = null;
        Main.Instance = null;
        PlatformServices.Reset();
        base.Dispose();
    }
}

public class BootedServicesTests : BootedHostFixture
{
    [Fact]
    public void The_first_scene_carries_the_ad_bridges_and_the_analytics_session_beside_the_boot_component()
    {
        Assert.Equal(new object[] { true, true }, Run("return TapAdControl.instance ~= nil, ToponSDK.instance ~= nil"));
        var boot = GameObject.Find("Main");
        Assert.NotNull(boot.GetComponent<TapAdControl>());
        Assert.NotNull(boot.GetComponent<TalkingDataManager>());
        Assert.True(((LocalAnalytics)PlatformServices.Analytics).SessionOpen);
    }
}
