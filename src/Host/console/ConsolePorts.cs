using System;
using System.Collections.Generic;
using System.Net.NetworkInformation;

namespace Tinderloft;

/// Local ports in use on this machine, for choosing the console tool's port.
public static partial class ConsolePrint
{
    public const int FirstToolPort = 5000;
    public const int LastToolPort = 5999;

    /// TCP listeners, then UDP listeners, then the local ports of active TCP connections.
    public static List<int> PortIsUsed()
    {
        var props = IPGlobalProperties.GetIPGlobalProperties();
        var ports = new List<int>();
        foreach (var e in props.GetActiveTcpListeners()) ports.Add(e.Port);
        foreach (var e in props.GetActiveUdpListeners()) ports.Add(e.Port);
        foreach (var c in props.GetActiveTcpConnections()) ports.Add(c.LocalEndPoint.Port);
        return ports;
    }

    /// What the port checks read: the machine's ports; tests hand in a fixed list, since a port
    /// the machine shows free can be taken by another program before the check.
    internal static Func<List<int>> UsedPorts = PortIsUsed;

    public static bool PortIsAvailable(int port) => !UsedPorts().Contains(port);

    /// The lowest free port from 5000 to 5999; -1 when all are in use.
    public static int GetFirstAvailablePort() => FirstFreePort(new HashSet<int>(UsedPorts()));

    internal static int FirstFreePort(ISet<int> used)
    {
        for (int p = FirstToolPort; p <= LastToolPort; p++)
            if (!used.Contains(p)) return p;
        return -1;
    }
}
