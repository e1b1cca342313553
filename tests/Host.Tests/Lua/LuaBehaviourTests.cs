/*
 * Checks the component that forwards object events and button clicks to Lua, and the static helper
 * that scripts call into the host with. LuaBehaviour looks for a Lua table named like its
 * GameObject, calls Awake, Start and OnClick on it, and holds click handlers under the button's
 * name. The Lua side appends each call it receives to the global "calls", which the tests read
 * back in order. LuaHelperTests covers type lookup, the manager getters and the calls that pass
 * data to a Lua function.
 */
using System;
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Ui;

namespace Tinderloft.Tests.Lua;

public class LuaBehaviourTests : LuaHostFixture
{
    readonly LuaManager lua;

    public LuaBehaviourTests()
    {
        lua = AddLuaManager();
        // handler(tag) returns a new function on each call, and its tag appears in the recorded
        // line, so a test can see which of several handlers ran.
        lua.State.DoString(@"
            calls = {}
            Panel = {}
            function Panel.Awake(go) calls[#calls + 1] = 'Awake ' .. go.Name end
            function Panel.Start() calls[#calls + 1] = 'Start' end
            function Panel.OnClick(go) calls[#calls + 1] = 'OnClick ' .. (go and go.Name or 'none') end
            function handler(tag) return function(b) calls[#calls + 1] = tag .. ' ' .. b.name end end");
    }

    string[] Calls() => ((LuaTable)lua.State.GetValue("calls")).ToArray().Cast<string>().ToArray();

    LuaBehaviour Behaviour(string name = "Panel") => new GameObject(name).AddComponent<LuaBehaviour>();

    /// <summary>
    /// Each call gives a separate Lua function, so releasing one leaves the others usable.
    /// </summary>
    LuaFunction Handler(string tag) => (LuaFunction)lua.State.DoString("return handler('" + tag + "')")[0];

    static GButton Button(string name) => new() { name = name };

    [Fact]
    public void The_module_named_like_the_object_gets_Awake_then_Start_and_a_missing_module_is_skipped()
    {
        var b = Behaviour();
        // Awake is recorded before any frame has run, so it happens inside AddComponent, while
        // Start waits for the next frame.
        Assert.Equal(new[] { "Awake Panel" }, Calls());
        Frame();
        // Without an argument the script receives nil for "go" and records "none".
        b.OnClick();
        b.OnClickEvent(b.GameObject);
        Assert.Equal(new[] { "Awake Panel", "Start", "OnClick none", "OnClick Panel" }, Calls());

        // Lua has no global table "Nobody", so the count stays at 4 and no error is logged.
        Behaviour("Nobody");
        Frame();
        Assert.Equal(4, Calls().Length);
        Assert.DoesNotContain(Logs, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_click_calls_its_handler_with_the_button_until_the_handler_is_removed()
    {
        var b = Behaviour();
        var ok = Button("ok");
        b.AddClick(ok, Handler("first"));
        ok.FireClick();
        ok.FireClick();
        Assert.Equal(new[] { "Awake Panel", "first ok", "first ok" }, Calls());

        var twin = Handler("twin");
        // Handlers are held by name, so another button that is also called "ok" is refused, and
        // the first button keeps its handler.
        Assert.Throws<LuaException>(() => b.AddClick(Button("ok"), twin));
        ok.FireClick();
        Assert.Equal("first ok", Calls().Last());

        b.RemoveClick(ok);
        ok.FireClick();
        Assert.Equal(4, Calls().Length);

        // A new handler after ClearClick is a second listener; the first stays silent.
        b.AddClick(ok, Handler("again"));
        // ClearClick lets the handlers go but the button keeps its listener, so "again" stays
        // attached and does nothing when clicked.
        b.ClearClick();
        b.AddClick(ok, Handler("third"));
        ok.FireClick();
        // Four calls were recorded before this click. Skipping three leaves the old "first ok" and
        // the one new line, "third ok".
        Assert.Equal(new[] { "first ok", "third ok" }, Calls().Skip(3).ToArray());
    }

    [Fact]
    public void A_handler_for_an_object_that_is_no_button_is_refused_after_it_is_recorded()
    {
        var b = Behaviour();
        var label = new GTextField { name = "label" };
        var f = Handler("label");
        Assert.Throws<LuaException>(() => b.AddClick(label, f));
        // The refused label still holds its name, so a real button called "label" is turned away
        // too.
        Assert.Throws<LuaException>(() => b.AddClick(Button("label"), Handler("x")));
        // Removing the label frees its name and releases the function, which is why f is no longer
        // valid.
        b.RemoveClick(label);
        Assert.False(f.IsValid);
        // A null button or a null handler is passed over without an exception.
        b.AddClick(null, Handler("none"));
        b.AddClick(Button("nil"), null);
    }

    [Fact]
    public void Scripts_add_the_component_and_their_clicks_and_destroying_it_releases_them()
    {
        lua.State.SetGlobal("button", Button("play"));
        // The whole path runs from Lua here: the component is added by its type name, and AddClick
        // receives a Lua function directly.
        lua.State.DoString(@"
            local go = Engine.GameObject.New('Panel')
            behaviour = go:AddComponent('LuaBehaviour')
            behaviour:AddClick(button, handler('lua'))");
        var ok = (GButton)lua.State.GetValue("button");
        Frame();
        ok.FireClick();
        Assert.Equal(new[] { "Awake Panel", "Start", "lua play" }, Calls());
        var b = (LuaBehaviour)lua.State.GetValue("behaviour");
        EngineObject.Destroy(b.GameObject);
        Frame();
        // The button outlives the destroyed object, so this click shows that its handler was
        // released: the count stays at 3.
        ok.FireClick();
        Assert.Equal(3, Calls().Length);
        Assert.Contains("~Panel was destroy!", Logged);
    }
}

public class LuaHelperTests : LuaHostFixture
{
    [Fact]
    public void GetType_finds_only_the_hosts_own_types()
    {
        Assert.Equal(typeof(GameManager), LuaHelper.GetType("Tinderloft.GameManager"));
        Assert.Equal(typeof(GButton), LuaHelper.GetType("Tinderloft.Ui.GButton"));
        // These two types exist in .NET but lie outside the host, so they give null just as an
        // unknown or empty name does.
        Assert.Null(LuaHelper.GetType("System.IO.File"));
        Assert.Null(LuaHelper.GetType("System.Diagnostics.Process"));
        Assert.Null(LuaHelper.GetType("Tinderloft.NoSuchType"));
        Assert.Null(LuaHelper.GetType(""));
    }

    [Fact]
    public void The_manager_getters_give_nothing_until_the_manager_is_registered()
    {
        Assert.Null(LuaHelper.GetGameManager());
        Assert.Null(LuaHelper.GetResManager());
        var lua = AddLuaManager();
        var sound = AddManager<SoundManager>(ManagerName.Sound);
        // The network manager was not added, so its getter gives nil while the sound getter gives
        // an object.
        Assert.Equal(true, lua.State.DoString("return Tinderloft.LuaHelper.GetSoundManager() ~= nil and Tinderloft.LuaHelper.GetNetManager() == nil")[0]);
        Assert.Same(sound, LuaHelper.GetSoundManager());
    }

    [Fact]
    public void The_pass_through_calls_hand_the_data_to_the_function_and_log_in_their_order()
    {
        var lua = AddLuaManager();
        // The zero byte in the middle shows that the text is passed by length and not cut at the
        // first zero.
        lua.State.DoString(@"
            Tinderloft.LuaHelper.OnCallLuaFunc('a\0b', function(s) got = s; Engine.Log.Info('bytes call') end)
            Tinderloft.LuaHelper.OnJsonCallFunc('中x', function(s) text = s; Engine.Log.Info('json call') end)");
        Assert.Equal("a\0b", lua.State.GetValue("got"));
        Assert.Equal("中x", lua.State.GetValue("text"));
        var lines = Logged;
        // OnCallLuaFunc logs after the function returns, while OnJsonCallFunc logs before calling
        // it. The length 2 counts characters, as "中x" takes four bytes in UTF-8.
        Assert.True(lines.IndexOf("bytes call") < lines.IndexOf("OnCallLuaFunc length:>>3"));
        Assert.True(lines.IndexOf("OnJsonCallback data:>>中x lenght:>>2") < lines.IndexOf("json call"));
        Assert.Contains(Logs, l => l.text == "OnJsonCallback data:>>中x lenght:>>2" && l.level == LogLevel.Warning);
    }
}
