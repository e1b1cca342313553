using System.Collections.Generic;
using Tinderloft.Engine;
using Tinderloft.Services;
using Tinderloft.Tests.Lua;

namespace Tinderloft.Tests.Platform;

/// The second store's sign-in in front of the real hand-over: each code 100 runs the start
/// callback, and the game manager starts the scripts once.
public class SecondStoreStartTests : LuaHostFixture
{
    sealed class InitializedView : IView
    {
        public readonly List<GameManager.LoginDelegate> Received = new();
        public void OnMessage(IMessage message) => Received.Add((GameManager.LoginDelegate)message.Body);
    }

    readonly (string, string, string) savedUser = (SDKUser.channelName, SDKUser.userId, SDKUser.userName);

    public SecondStoreStartTests() : base(PlatformCode.Android)
    {
        AppConst.DebugMode = true;
        AppConst.UpdateMode = false;
        AppConst.LuaBundleMode = false;
        HYKBMain.ResetForTests();
        HostSettings.Set("StoreChannel", "hykb");
        var scripts = DataPath + "Lua";
        Write(scripts, "Main.lua", "mains = 0 function Main() mains = mains + 1 end");
        Write(scripts, "Game.lua", "Game = {} inits = 0 function Game.OnInitOK() inits = inits + 1 end");
        Write(scripts, "Network.lua", "Network = {} function Network.Start() end function Network.Unload() end");
    }

    public override void Dispose()
    {
        (SDKUser.channelName, SDKUser.userId, SDKUser.userName) = savedUser;
        HostSettings.Set("StoreChannel", "");
        HYKBMain.ResetForTests();
        JavaBridge.Clear();
        base.Dispose();
    }

    [Fact]
    public void Two_reports_of_code_100_run_the_start_twice_and_the_scripts_start_once()
    {
        var fcm = new FakeUnionFcm(launchScreen: false);
        var main = new GameObject("Main").AddComponent<Main>();
        main.Enabled = false;
        var view = new InitializedView();
        Controller.Instance.RegisterViewCommand(view, new[] { NotiConst.INITIALIZED });
        var lua = AddLuaManager();
        AddManager<NetworkManager>(ManagerName.Network);
        AddManager<ResourceManager>(ManagerName.Resource);
        AddManager<GameManager>(ManagerName.Game);
        int closed = 0;
        view.Received[0](() => closed++);
        Frame();
        Assert.NotNull(main.GetComponent<HYKBMain>());

        fcm.Report(100, "ok");
        fcm.Report(100, "again");
        Frame();
        Assert.Equal("hykb", SDKUser.channelName);
        Assert.Equal(new object[] { 1.0, 1.0 }, lua.State.DoString("return mains, inits"));
        Assert.Equal(1, closed);
        Assert.Equal(1, CountLogs("the scripts have already started; this start is ignored"));
    }
}
