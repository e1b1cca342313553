/*
 * Follows start-up from the creation of GameManager to the running scripts, and then its teardown.
 * The constructor prepares the scene, the view, three script files and the other managers, and
 * each test adds GameManager last because its creation sends the INITIALIZED message. That message
 * carries a delegate, and calling it with Close starts the scripts and then calls Close back. The
 * scripts note their steps in the Lua global "order", which Close copies at the moment it runs.
 */
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

public class HandOverTests : LuaHostFixture
{
    /// <summary>
    /// Collects the sign-in delegates instead of calling them, so a test decides when sign-in
    /// begins. A message with any other kind of body would fail at the cast.
    /// </summary>
    sealed class InitializedView : IView
    {
        public readonly List<GameManager.LoginDelegate> Received = new();
        public void OnMessage(IMessage message) => Received.Add((GameManager.LoginDelegate)message.Body);
    }

    readonly InitializedView view = new();
    readonly List<string> closed = new();
    LuaManager lua;

    public HandOverTests()
    {
        AppConst.DebugMode = true;
        AppConst.UpdateMode = false;
        AppConst.LuaBundleMode = false;
        new GameObject("Main").AddComponent<Main>();
        // The view must be registered before GameManager is added, or it would miss the message
        // sent during creation.
        Controller.Instance.RegisterViewCommand(view, new[] { NotiConst.INITIALIZED });
        var scripts = DataPath + "Lua";
        // Main.lua creates "order", so it has to run first: the other two files append to it as
        // they load.
        Write(scripts, "Main.lua", "order = { 'Main.lua' } function Main() order[#order + 1] = 'Main' end");
        Write(scripts, "Game.lua", @"order[#order + 1] = 'Game file'
            Game = {} function Game.OnInitOK() order[#order + 1] = 'Game.OnInitOK' end");
        // Unload reports through the log rather than "order", because the Lua state is gone when
        // the test looks.
        Write(scripts, "Network.lua", @"order[#order + 1] = 'Network file'
            Network = {} function Network.Start() order[#order + 1] = 'Network.Start' end
            function Network.Unload() Tinderloft.LuaHelper.OnJsonCallFunc('unloaded', nil) end");
        lua = AddLuaManager();
        AddManager<NetworkManager>(ManagerName.Network);
        AddManager<ResourceManager>(ManagerName.Resource);
    }

    List<string> Order() => ((LuaTable)lua.State.GetValue("order")).ToArray().Cast<string>().ToList();

    /// <summary>
    /// Stores the steps done so far as one string, which shows whether the scripts had finished
    /// when the screen was told to close.
    /// </summary>
    void Close() => closed.Add(string.Join(",", Order()));

    [Fact]
    public void Updates_off_offer_sign_in_at_creation_and_the_scripts_start_in_order_before_the_screen_closes()
    {
        var gm = AddManager<GameManager>(ManagerName.Game);
        Assert.Single(view.Received);
        Assert.Contains("发送inited消息", Logged);
        Assert.Same(gm, LuaHelper.GetGameManager());

        view.Received[0](Close);
        var expected = new[] { "Main.lua", "Main", "Game file", "Network file", "Network.Start", "Game.OnInitOK" };
        Assert.Equal(expected, Order());
        Assert.Equal(new[] { string.Join(",", expected) }, closed);
        var done = Logged.IndexOf("初始化完成关闭更新的UI");
        Assert.True(done >= 0);
    }

    [Fact]
    public void A_second_Initialized_neither_restarts_the_scripts_nor_signs_in_again()
    {
        var gm = AddManager<GameManager>(ManagerName.Game);
        view.Received[0](Close);
        var state = lua.State;
        // Sends INITIALIZED a second time, which gives the view a second delegate.
        gm.OnResourceInited();
        Assert.Equal(2, view.Received.Count);
        view.Received[1](Close);
        Assert.Same(state, lua.State);
        // Close was passed to both delegates but ran once, so the second call stopped before its
        // callback.
        Assert.Single(closed);
        Assert.Equal(1, Order().Count(o => o == "Game.OnInitOK"));
        Assert.Contains(Logged, l => l.Contains("sign-in has already begun"));
    }

    [Fact]
    public void Destroying_the_manager_unloads_the_network_side_and_closes_the_Lua_host()
    {
        var gm = AddManager<GameManager>(ManagerName.Game);
        view.Received[0](Close);
        // The state is kept here because lua.State is null once the host has closed.
        var state = lua.State;
        EngineObject.Destroy(gm);
        Frame();
        // The 8 is the length of "unloaded", the text passed by Network.Unload. Finding it proves
        // that the script ran before its state was disposed.
        var unloaded = Logged.IndexOf("OnJsonCallback data:>>unloaded lenght:>>8");
        Assert.True(unloaded >= 0);
        Assert.True(state.IsDisposed);
        Assert.Null(lua.State);
        Assert.True(Logged.IndexOf("~GameManager was destroyed") > unloaded);
    }

    /// <summary>
    /// The first row fails on the platform and the next two on the channel, so both conditions are
    /// needed for the last row to ask.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.LinuxPlayer, "taptap", false)]
    [InlineData(PlatformCode.Android, "hykb", false)]
    [InlineData(PlatformCode.Android, "7723", false)]
    [InlineData(PlatformCode.Android, "taptap", true)]
    public void The_store_update_is_asked_for_only_on_Android_for_the_store_channel(int code, string channel, bool asked)
    {
        var gm = AddManager<GameManager>(ManagerName.Game);
        var store = new StoreFakes();
        store.Install();
        Rt.Platform.Code = code;
        SDKUser.channelName = channel;
        gm.NeedUpdateGameApk();
        Frame();
        Assert.Equal(asked, store.Calls.Any(c => c.StartsWith("update")));
    }
}
