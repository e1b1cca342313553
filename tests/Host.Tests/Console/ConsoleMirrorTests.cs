/*
 * Checks the traffic between the game's log and the desktop tool in both directions. Log lines go
 * out as datagrams, with a type switch such as "#3" sent only when the kind of message changes,
 * and commands come back and run while frames are stepped. The tests read the datagrams in order,
 * so an extra or a missing one shifts all that follow and fails the comparison.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

public class ConsoleMirrorTests : ConsoleFixture
{
    // I, W, E, X: a message, a warning, an error, an exception; "<stack>" stands for an error's trace.
    public static IEnumerable<object[]> Sequences => new[]
    {
        new object[] { "I:a I:b W:w I:c", "#3 a b #2 w #3 c" },
        new object[] { "I:a E:e X:x", "#3 a #0 e <stack> #4 x" },
        new object[] { "E:first I:a", "first <stack> #3 a" },
    };

    /// <summary>
    /// In "I:a I:b W:w I:c" the second message needs no switch, while the warning and the return to
    /// messages do. The last row begins without "#0": the error type is already in force at the
    /// start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_log_goes_to_the_tool_with_a_type_switch_on_each_change(string logged, string expected)
    {
        ConsolePrint.Init();
        foreach (var item in logged.Split(' '))
        {
            var text = item[2..];
            switch (item[0])
            {
                case 'I': Log.Info(text); break;
                case 'W': Log.Warning(text); break;
                case 'E': Log.Error(text); break;
                case 'X': Log.Exception(new InvalidOperationException(text)); break;
            }
            // Messages of other threads are not mirrored.
            var other = new System.Threading.Thread(() => Log.Info("from another thread"));
            other.Start();
            // Joining each time makes sure the foreign message was logged before the next item, so
            // a mirrored one would land among the expected datagrams.
            Assert.True(other.Join(5000));
        }
        ConsolePrint.Shutdown();
        // Shutdown ends the stream with its own closing datagram, which is why one more is
        // expected than the row lists.
        var want = expected.Split(' ').Append("#closeCMD#").ToList();
        var got = Receive(want.Count);
        for (int i = 0; i < want.Count; i++)
        {
            // A trace is recognised by this method's name, since the error is logged from here.
            // The text after "#4" is only searched for, because an exception is sent with more
            // than its message. The index is held at 0 for the first item, which has none before
            // it.
            if (want[i] == "<stack>") Assert.Contains(nameof(The_log_goes_to_the_tool_with_a_type_switch_on_each_change), got[i]);
            else if (want[i - 1 < 0 ? 0 : i - 1] == "#4") Assert.Contains(want[i], got[i]);
            else Assert.Equal(want[i], got[i]);
        }
    }

    [Fact]
    public void Commands_run_on_the_main_thread_and_only_from_the_tools_address()
    {
        ConsolePrint.Init();
        // The first message makes the game send, and receiving it tells the fixture where commands
        // must go.
        Log.Info("hello");
        Assert.Equal(new[] { "#3", "hello" }, Receive(2));
        // The game listens on loopback only, not on every interface.
        var listener = Assert.Single(System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveUdpListeners(), e => e.Port == GamePort);
        Assert.Equal(IPAddress.Loopback, listener.Address);
        int before = Rt.Objects.Count;

        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        SendCommand("#CreateGameObject intruder", stranger);
        foreach (var ignored in new[] { "plain text", "#Unknown x", "#SwitchWindow", "\xff\xfe" }) SendCommand(ignored);
        SendCommand("#CreateGameObject");
        // With no argument the name is "default". The two spaces here leave an empty argument
        // between them, so the object gets an empty name and "named" is not used.
        SendCommand("#CreateGameObject  named");
        SendCommand("#CreateGameObject probe");
        // The probe was sent last, so once it exists the earlier commands have had their turn and
        // the checks below can count what was made.
        Assert.True(StepUntil(() => GameObject.Find("probe") != null, 500));

        Assert.Null(GameObject.Find("intruder"));
        var made = Rt.Objects.Skip(before).Select(o => o.Name).ToArray();
        Assert.Equal(new[] { "default", "", "probe" }, made);
        // The handler's own log line is mirrored too.
        Assert.Equal(new[] { "Create ok default", "Create ok ", "Create ok probe" }, Receive(3));
    }

    [Fact]
    public void A_failing_command_leaves_the_receive_loop_armed()
    {
        ConsolePrint.Init();
        // The handler table is static, so the entry is taken out again in the finally block.
        ConsolePrint.GMDict["#Fail"] = _ => throw new InvalidOperationException("boom");
        try
        {
            Log.Info("hello");
            Receive(2);
            SendCommand("#Fail");
            // This command arrives after the failing one and is carried out only if the loop went
            // on receiving.
            SendCommand("#CreateGameObject after");
            Assert.True(StepUntil(() => GameObject.Find("after") != null, 500));
            Assert.Equal(1, CountLogs("the command #Fail failed", LogLevel.Error));
        }
        finally { ConsolePrint.GMDict.Remove("#Fail"); }
    }

    [Fact]
    public void Shutdown_before_any_message_sends_nothing_and_later_messages_stay_here()
    {
        // The closing datagram is sent only if something was mirrored before, so here not even
        // that may arrive.
        ConsolePrint.Init();
        ConsolePrint.Shutdown();
        Log.Info("after the end");
        // Loopback delivery is immediate: a datagram sent would already wait here.
        Assert.Equal(0, Tool.Available);
    }

    [Fact]
    public void A_tool_address_that_is_not_ipv4_sends_nothing_and_the_game_runs_on()
    {
        // This is the IPv6 loopback address. Init and logging must get through it without an
        // exception, and the setting is reset afterwards because it outlives the test.
        HostSettings.Set("ConsoleToolAddress", "::1");
        try
        {
            ConsolePrint.Init();
            Log.Info("lost");
            Frame();
            Assert.Equal("", ConsolePrint.m_UDPServerURL);
        }
        finally { HostSettings.Set("ConsoleToolAddress", ""); }
        Assert.Equal(0, Tool.Available);
    }
}
