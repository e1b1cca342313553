/*
 * Pins down how AppFacade and the Controller route messages by name to commands and views, and how
 * the facade keeps managers by name. Recording commands and views append a line to one shared
 * list, and a test compares that list with the expected deliveries. A registered command takes its
 * name away from the views; without one, the views receive the message in registration order.
 * Manager tests need a GameObject called GameManager in the scene when the facade has to create
 * the component.
 */
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

public class FacadeTests : HostFixture
{
    /// <summary>
    /// Static because commands are created from their Type, which leaves a test no way to hand them
    /// a list of its own.
    /// </summary>
    static readonly List<string> ran = new();

    sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// The hash code tells one command object from another, which is how a test sees that a new
        /// one ran for the second message.
        /// </summary>
        public override void Execute(IMessage message) => ran.Add("cmd:" + message.Name + ":" + GetHashCode());
    }

    sealed class OtherCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => ran.Add("other:" + message.Name);
    }

    sealed class RecordingView : IView
    {
        readonly string tag;
        public RecordingView(string tag) { this.tag = tag; }
        public void OnMessage(IMessage message) => ran.Add(tag + ":" + message.Name);
    }

    /// <summary>
    /// The list outlives a test instance, so lines of the previous test are dropped here.
    /// </summary>
    public FacadeTests() => ran.Clear();

    static IController C => Controller.Instance;

    [Fact]
    public void A_command_runs_as_a_new_object_per_message_and_hides_the_name_from_views()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand("Ping", typeof(RecordingCommand));
        C.RegisterViewCommand(new RecordingView("v"), new[] { "Ping" });
        facade.SendMessageCommand("Ping");
        facade.SendMessageCommand("Ping");
        Assert.Equal(2, ran.Count);
        Assert.All(ran, r => Assert.StartsWith("cmd:Ping:", r));
        Assert.NotEqual(ran[0], ran[1]);
    }

    [Fact]
    public void Views_receive_in_first_registration_order_and_names_are_exact()
    {
        var a = new RecordingView("a");
        var b = new RecordingView("b");
        // b registers before a and is expected first. Its later registration under "UpdateFail"
        // differs in case and must not bring a second delivery.
        C.RegisterViewCommand(b, new[] { "updateFail" });
        C.RegisterViewCommand(a, new[] { "updateFail" });
        C.RegisterViewCommand(b, new[] { "UpdateFail" });
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_FAIL);
        AppFacade.Instance.SendMessageCommand("Nobody");
        Assert.Equal(new[] { "b:updateFail", "a:updateFail" }, ran);
    }

    [Fact]
    public void Removing_names_takes_one_occurrence_and_keeps_the_view_entry()
    {
        var v = new RecordingView("v");
        // The names held go from A, A, B to A, B after the first removal, so the next A still
        // arrives. The second removal empties them and two messages go unheard, then registering B
        // again brings v:B.
        C.RegisterViewCommand(v, new[] { "A", "A", "B" });
        C.RemoveViewCommand(v, new[] { "A" });
        AppFacade.Instance.SendMessageCommand("A");
        C.RemoveViewCommand(v, new[] { "A", "B" });
        AppFacade.Instance.SendMessageCommand("A");
        AppFacade.Instance.SendMessageCommand("B");
        C.RegisterViewCommand(v, new[] { "B" });
        AppFacade.Instance.SendMessageCommand("B");
        Assert.Equal(new[] { "v:A", "v:B" }, ran);
    }

    [Fact]
    public void A_second_command_type_replaces_the_first_until_removed()
    {
        var f = AppFacade.Instance;
        f.RegisterCommand("X", typeof(RecordingCommand));
        // The second type takes over the name without an error, so X yields other:X and nothing
        // from RecordingCommand.
        f.RegisterCommand("X", typeof(OtherCommand));
        Assert.True(f.HasCommand("X"));
        f.SendMessageCommand("X");
        f.RemoveCommand("X");
        Assert.False(f.HasCommand("X"));
        f.SendMessageCommand("X");
        Assert.Equal(new[] { "other:X" }, ran);
    }

    [Fact]
    public void StartUp_runs_its_command_once_then_finds_no_command()
    {
        new Engine.GameObject("GameManager");
        var f = AppFacade.Instance;
        Assert.True(f.HasCommand(NotiConst.START_UP));
        // Swapping in a harmless command keeps the real start-up from building managers here.
        f.RegisterCommand(NotiConst.START_UP, typeof(OtherCommand));
        f.StartUp();
        Assert.Equal(new[] { "other:StartUp" }, ran);
        Assert.False(f.HasCommand(NotiConst.START_UP));
        // The first StartUp removed the command, and this call does not bring it back, so nothing
        // is recorded.
        f.StartUp();
        // With the command gone, the name is free to reach views again.
        C.RegisterViewCommand(new RecordingView("v"), new[] { "StartUp" });
        f.SendMessageCommand("StartUp");
        Assert.Equal(new[] { "other:StartUp", "v:StartUp" }, ran);
    }

    [Theory]
    [InlineData("ping", "ping", true)]
    [InlineData("ping", "Ping", false)]
    [InlineData("ping", "ping ", false)]
    [InlineData("ping", "pin", false)]
    [InlineData("Ping", "PING", false)]
    public void Command_names_are_exact(string registered, string sent, bool runs)
    {
        AppFacade.Instance.RegisterCommand(registered, typeof(OtherCommand));
        AppFacade.Instance.SendMessageCommand(sent);
        // With "ping" registered, "ping" gives other:ping, while "Ping", "ping " and "pin" give an
        // empty list: neither case, trailing space nor prefix is forgiven.
        Assert.Equal(runs ? new[] { "other:" + sent } : new string[0], ran);
        Assert.Equal(runs, AppFacade.Instance.HasCommand(sent));
    }

    [Fact]
    public void A_view_registered_twice_and_removed_once_receives_nothing_more()
    {
        var v = new RecordingView("v");
        C.RegisterViewCommand(v, new[] { "A" });
        // Unlike a name repeated within one call, a repeated registration adds no second entry:
        // one message gives one v:A, and one removal ends delivery.
        C.RegisterViewCommand(v, new[] { "A" });
        AppFacade.Instance.SendMessageCommand("A");
        C.RemoveViewCommand(v, new[] { "A" });
        AppFacade.Instance.SendMessageCommand("A");
        Assert.Equal(new[] { "v:A" }, ran);
    }

    [Fact]
    public void The_message_text_form_has_three_lines()
    {
        // A missing body and type are printed as the word null, not left blank.
        Assert.Equal("Notification Name: StartUp\nBody:null\nType:null", new Message("StartUp").ToString());
        Assert.Equal("Notification Name: a\nBody:5\nType:t", new Message("a", 5, "t").ToString());
    }

    sealed class TestManager : Manager { }

    [Fact]
    public void Managers_are_added_once_per_name_on_the_GameManager_object()
    {
        var go = new GameObject("GameManager");
        var f = AppFacade.Instance;
        // The call that creates the component returns null; a later call under the same name
        // returns the existing one. Callers that need the new manager must ask GetManager for it.
        Assert.Null(f.AddManager<TestManager>("LuaManager"));
        var again = f.AddManager<TestManager>("LuaManager");
        Assert.NotNull(again);
        Assert.Single(go.GetComponents<TestManager>());
        Assert.Same(again, f.GetManager<TestManager>("LuaManager"));
        Assert.Null(f.GetManager<TestManager>("PanelManager"));
        // An unknown name gives null, but a known name asked for as the wrong type throws.
        Assert.Throws<System.InvalidCastException>(() => f.GetManager<Main>("LuaManager"));
    }

    [Fact]
    public void Registering_an_object_under_a_taken_name_keeps_the_first()
    {
        var f = AppFacade.Instance;
        var first = new object();
        f.AddManager("PanelManager", first);
        // The overload taking an object ignores a second one without an error.
        f.AddManager("PanelManager", new object());
        Assert.Same(first, f.GetManager<object>("PanelManager"));
    }

    [Fact]
    public void Removing_a_manager_destroys_its_component_and_forgets_the_name()
    {
        var go = new GameObject("GameManager");
        var f = AppFacade.Instance;
        f.AddManager<TestManager>("TimeManager");
        var manager = f.GetManager<TestManager>("TimeManager");
        f.RemoveManager("TimeManager");
        Assert.Null(f.GetManager<TestManager>("TimeManager"));
        // The name is forgotten at once, but the component's destruction is checked after a frame
        // has run.
        Frame();
        // The local still holds the reference, so this relies on the engine's equality treating a
        // destroyed component as null. Assert.Null would look at the bare reference.
        Assert.True(manager == null);
        Assert.Empty(go.GetComponents<TestManager>());
        // Null again means a fresh component was made, so the removed name can be reused.
        Assert.Null(f.AddManager<TestManager>("TimeManager"));
        Assert.Single(go.GetComponents<TestManager>());
    }

    [Fact]
    public void Adding_a_manager_without_a_GameManager_object_fails()
    {
        Assert.Throws<System.InvalidOperationException>(() => AppFacade.Instance.AddManager<TestManager>("X"));
    }

    [Fact]
    public void Constants_keep_their_exact_texts()
    {
        // Texts are compared as literals because some do not follow their constant's name: Timer
        // is "TimeManager", and UPDATE_FAIL alone among the notices starts with a small letter.
        Assert.Equal(new[] { "LuaManager", "GameManager", "TimeManager", "SoundManager", "PanelManager", "NetworkManager",
                "ResourceManager", "ThreadManager", "ObjectPoolManager", "CoverSortManager", "BrenlockSDK" },
            new[] { ManagerName.Lua, ManagerName.Game, ManagerName.Timer, ManagerName.Sound, ManagerName.Panel, ManagerName.Network,
                ManagerName.Resource, ManagerName.Thread, ManagerName.ObjectPool, ManagerName.Coversort, ManagerName.BrenlockSDK });
        Assert.Equal(new[] { "StartUp", "DispatchMessage", "UpdateConfirm", "UpdateMessage", "UpdateExtract", "UpdateDownload",
                "UpdateProgress", "updateFail", "Initialized" },
            new[] { NotiConst.START_UP, NotiConst.DISPATCH_MESSAGE, NotiConst.UPDATE_CONFIRM, NotiConst.UPDATE_MESSAGE,
                NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_FAIL, NotiConst.INITIALIZED });
        Assert.Equal("IOS", SDKUser.channelName);
    }
}
