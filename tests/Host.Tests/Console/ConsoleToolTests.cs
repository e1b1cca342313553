/*
 * Checks how ConsolePrint picks a port, writes the batch file, starts the tool and restarts the
 * game. Each test sets the static switches, calls Init or Restart, then compares the batch file,
 * the log and the launches that the recording launcher kept, so no real process is started. The
 * fixture's own socket serves as the taken port, and the last test tries the port helpers
 * directly.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

public class ConsoleToolTests : ConsoleFixture
{
    string Batch => Path.Combine(Folder, "Tools", "console.bat");

    [Fact]
    public void On_a_windows_desktop_a_free_port_gets_its_batch_file_and_one_tool()
    {
        ConsolePrint.OnWindowsDesktop = true;
        // The fixture's tool holds its port; the checks see only that one in use, so any other is free.
        int port = ToolPort == 10000 ? 10002 : 10000;
        // Replaces the system-wide port query, so a port busy on the test machine cannot change
        // the outcome.
        ConsolePrint.UsedPorts = () => new List<int> { ToolPort };
        HostSettings.Set("ConsoleToolPort", port.ToString());
        ConsolePrint.Init();
        // The second call must not launch again; Assert.Single below would fail on two starts.
        ConsolePrint.Init();
        Assert.Equal("py DebugTool.py " + port + "\r\n", File.ReadAllText(Batch));
        Assert.Contains("True是否可以使用", Logged);
        Assert.Contains("启动CONSOLE", Logged);
        var start = Assert.Single(Launcher.Started);
        Assert.Equal("console.bat", start.FileName);
        Assert.Equal(Path.Combine(Folder, "Tools"), start.WorkingDirectory);
        // The tool may have gone already: a failed kill is ignored.
        Launcher.Processes[0].ThrowOnKill = true;
        ConsolePrint.Shutdown();
        Assert.Equal(1, Launcher.Processes[0].Kills);
        Assert.Equal(1, Launcher.Processes[0].Disposals);
    }

    [Fact]
    public void A_taken_port_leaves_the_batch_file_empty_starts_no_tool_and_keeps_sending_there()
    {
        ConsolePrint.OnWindowsDesktop = true;
        // ConsoleToolPort is still the fixture's bound port here, so the real port query finds it
        // taken.
        ConsolePrint.Init();
        Assert.Equal("", File.ReadAllText(Batch));
        Assert.Contains("False是否可以使用", Logged);
        Assert.Empty(Launcher.Started);
        Log.Info("still here");
        // Messages still reach the holder of the port: the "#3" datagram comes first, then the
        // text.
        Assert.Equal(new[] { "#3", "still here" }, Receive(2));
    }

    [Fact]
    public void With_several_clients_a_taken_port_moves_the_tool_to_the_first_free_port_from_5000()
    {
        ConsolePrint.OnWindowsDesktop = true;
        ConsolePrint.multiClient = true;
        ConsolePrint.Init();
        // The chosen port is read back from ConsolePrint because it depends on what the machine
        // has in use.
        int port = int.Parse(ConsolePrint.m_UDPServerPort);
        Assert.InRange(port, 5000, 5999);
        Assert.Equal("py DebugTool.py " + port + "\r\n", File.ReadAllText(Batch));
        Assert.Single(Launcher.Started);
    }

    [Fact]
    public void Elsewhere_the_tool_is_not_started_and_the_step_is_logged()
    {
        ConsolePrint.Init();
        Assert.False(File.Exists(Batch));
        Assert.Empty(Launcher.Started);
        Assert.Contains("ConsolePrint: the console tool is started only on a Windows desktop", Logged);
    }

    /// <summary>
    /// A launch needs both a Windows desktop and a working launcher, and the game quits only if the
    /// launch succeeded. In the third row the launcher throws, so nothing is started, no quit is
    /// requested and one error is logged.
    /// </summary>
    public static IEnumerable<object[]> Restarts => new[]
    {
        // windows desktop, launcher fails, started, quits
        new object[] { false, false, false, false },
        new object[] { true, false, true, true },
        new object[] { true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void Restart_starts_the_build_beside_the_executable_only_on_a_windows_desktop(bool windows, bool fails, bool started, bool quits)
    {
        ConsolePrint.OnWindowsDesktop = windows;
        if (fails) Launcher.Failure = new System.ComponentModel.Win32Exception(2, "not found");
        ConsolePrint.Restart();
        Assert.Equal(started, Launcher.Started.Count == 1);
        Assert.Equal(quits, Rt.QuitRequested);
        // Both ways of not starting, wrong platform and failed launch, must log this error exactly
        // once.
        Assert.Equal(started ? 0 : 1, CountLogs("Tallowby2.exe could not be started", LogLevel.Error));
        if (!started) return;
        var info = Launcher.Started[0];
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Tallowby2.exe"), info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(Folder, info.WorkingDirectory);
    }

    [Fact]
    public void The_port_helpers_see_listeners_and_pick_the_lowest_free_port()
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            int u = ((IPEndPoint)udp.Client.LocalEndPoint).Port, t = ((IPEndPoint)tcp.LocalEndpoint).Port;
            Assert.Contains(u, ConsolePrint.PortIsUsed());
            Assert.Contains(t, ConsolePrint.PortIsUsed());
            Assert.False(ConsolePrint.PortIsAvailable(u));
            // The result depends on the machine: a port up to 5999, or -1 when none is free.
            Assert.InRange(ConsolePrint.GetFirstAvailablePort(), -1, 5999);
        }
        finally { tcp.Stop(); }
        var all = new HashSet<int>();
        for (int p = 5000; p <= 5999; p++) all.Add(p);
        Assert.Equal(-1, ConsolePrint.FirstFreePort(all));
        // Ports just outside the range, 4999 and 6000, do not count, so the search still begins at
        // 5000.
        Assert.Equal(5000, ConsolePrint.FirstFreePort(new HashSet<int> { 4999, 6000 }));
        // With 5000 and 5001 taken the gap at 5002 wins, although 5003 is taken as well.
        Assert.Equal(5002, ConsolePrint.FirstFreePort(new HashSet<int> { 5000, 5001, 5003 }));
        all.Remove(5999);
        // Only 5999 is free now, which shows that the upper end belongs to the range.
        Assert.Equal(5999, ConsolePrint.FirstFreePort(all));
    }
}
