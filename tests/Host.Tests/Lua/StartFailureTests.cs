/*
 * Starts the managers with Game.lua present but Main.lua absent, then runs the login callback that
 * GameManager hands to the view. The test checks the log, the closing callback and the notice
 * window. UI packages are global, so they are removed before and after the test.
 */
using Tinderloft.Engine;

namespace Tinderloft.Tests.Lua;

/// Scripts that cannot start (the editor profile without a loose Main.lua): the log names what
/// failed and the window tells the player the game cannot start.
public class StartFailureTests : LuaHostFixture
{
    public StartFailureTests() : base(PlatformCode.WindowsEditor)
    {
        AppConst.DebugMode = true;
        AppConst.UpdateMode = false;
        AppConst.LuaBundleMode = false;
        Ui.UIPackage.RemoveAllPackages();
    }

    public override void Dispose()
    {
        Ui.UIPackage.RemoveAllPackages();
        base.Dispose();
    }

    [Fact]
    public void Without_Main_lua_the_log_names_the_script_and_the_player_is_told()
    {
        new GameObject("Main").AddComponent<Main>();
        var view = new Worker.RecordingView(NotiConst.INITIALIZED);
        // Only Main.lua is missing, so the error has to name that script.
        Write(DataPath + "Lua", "Game.lua", "Game = {}");
        AddLuaManager();
        AddManager<NetworkManager>(ManagerName.Network);
        AddManager<ResourceManager>(ManagerName.Resource);
        AddManager<GameManager>(ManagerName.Game);
        // The recorded message body is a delegate; calling it starts the scripts, and its argument
        // is the callback that closes the update window.
        bool closed = false;
        ((GameManager.LoginDelegate)view.Got[0].body)(() => closed = true);

        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.Contains("could not be started") && l.text.Contains("Main.lua"));
        Assert.DoesNotContain(Logs, l => l.text.Contains("the package lacks a part"));
        // This is the log line of a completed initialisation, so it must be absent, yet the window
        // still has to close.
        Assert.DoesNotContain("初始化完成关闭更新的UI", Logged);
        Assert.True(closed);
        var notice = (Ui.GComponent)Ui.GRoot.inst.GetChild(StartFailureNotice.PackageName);
        Assert.Contains("The game cannot start", notice.GetChild("message").text);
    }
}
