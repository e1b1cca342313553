/*
 * Gives console tests a real UDP socket on loopback in the desktop tool's role, so that what
 * ConsolePrint sends can be read and answered. The constructor points the console at that socket
 * and at a recording launcher before a test starts it. Receive stores the sender's end point,
 * which SendCommand and GamePort use, so a test must receive before it sends. Dispose puts the
 * static console settings and the working directory back.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// The editor profile with a loopback UDP listener that plays the desktop tool.
public abstract class ConsoleFixture : HostFixture
{
    protected readonly UdpClient Tool = new(new IPEndPoint(IPAddress.Loopback, 0));
    internal readonly RecordingLauncher Launcher = new();
    readonly string oldDirectory = Environment.CurrentDirectory;
    IPEndPoint game;

    protected ConsoleFixture() : base(PlatformCode.WindowsEditor)
    {
        // A silent game makes Receive throw a SocketException after five seconds instead of
        // hanging the run.
        Tool.Client.ReceiveTimeout = 5000;
        // Has to follow the base constructor, which sets this port to 0.
        HostSettings.Set("ConsoleToolPort", ToolPort.ToString());
        ConsolePrint.Launcher = Launcher;
        ConsolePrint.OnWindowsDesktop = false;
        ConsolePrint.multiClient = false;
        System.IO.Directory.CreateDirectory(Folder);
        Environment.CurrentDirectory = Folder;
    }

    /// The game's port, known once a datagram from it has arrived.
    protected int GamePort => game.Port;

    protected int ToolPort => ((IPEndPoint)Tool.Client.LocalEndPoint).Port;

    /// The next datagram the tool receives; remembers the game's end point for commands.
    protected string Receive()
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        var bytes = Tool.Receive(ref from);
        game = from;
        return Encoding.UTF8.GetString(bytes);
    }

    protected List<string> Receive(int count)
    {
        var list = new List<string>();
        for (int i = 0; i < count; i++) list.Add(Receive());
        return list;
    }

    protected void SendCommand(string text, UdpClient from = null) =>
        (from ?? Tool).Send(Encoding.UTF8.GetBytes(text), text.Length == 0 ? 0 : Encoding.UTF8.GetByteCount(text), game);

    public override void Dispose()
    {
        ConsolePrint.Shutdown();
        ConsolePrint.UsedPorts = ConsolePrint.PortIsUsed;
        ConsolePrint.Launcher = new SystemProcessLauncher();
        ConsolePrint.OnWindowsDesktop = OperatingSystem.IsWindows();
        ConsolePrint.multiClient = false;
        // The base Dispose deletes Folder, so the process leaves it first.
        Environment.CurrentDirectory = oldDirectory;
        Tool.Dispose();
        base.Dispose();
    }
}
