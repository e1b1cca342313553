using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft;

/// The console's socket: opened with the first datagram, bound to the address that reaches the tool
/// (loopback for a tool on this machine), taking commands from the tool's address only.
public static partial class ConsolePrint
{
    const int MaxDatagram = 65536;

    /// Sends one text to the tool; a text that cannot go (no address, no port, no socket) is dropped.
    public static void SendUDP(string text)
    {
        if (string.IsNullOrEmpty(m_UDPServerPort)) return;
        if (m_UDPClient == null && !OpenSocket()) return;
        sending = true;
        try { m_UDPClient.SendTo(Encoding.UTF8.GetBytes(text ?? ""), m_EndPoint); }
        catch (SocketException) { }
        finally { sending = false; }
    }

    static bool OpenSocket()
    {
        if (!IPAddress.TryParse(m_UDPServerURL ?? "", out var address) || address.AddressFamily != AddressFamily.InterNetwork) return false;
        if (!int.TryParse(m_UDPServerPort, out int port) || port < 1 || port > 65535) return false;
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.Bind(new IPEndPoint(LocalAddressFor(address), LocalPort()));
        }
        catch (SocketException)
        {
            // Another program holds the port, or no route leads to the tool: this text is dropped
            // and the next one tries again.
            s.Dispose();
            return false;
        }
        m_EndPoint = new IPEndPoint(address, port);
        m_UDPClient = s;
        AsyncReceive(s, new byte[MaxDatagram], Runtime.Current.MainThread);
        return true;
    }

    static int LocalPort()
    {
        if (Runtime.Current.Platform.Code == PlatformCode.WindowsPlayer || multiClient) return GetFirstAvailablePort() + 1;
        return int.TryParse(HostSettings.Get("ConsoleLocalPort", "10001"), out int p) && p >= 0 && p <= 65535 ? p : 10001;
    }

    // The local address the system would send to the tool from; no datagram leaves for this.
    static IPAddress LocalAddressFor(IPAddress tool)
    {
        if (IPAddress.IsLoopback(tool)) return IPAddress.Loopback;
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Connect(tool, 9);
        return ((IPEndPoint)probe.LocalEndPoint).Address;
    }

    /// Arms one receive; its completion continues on the main thread, arms the next and runs the text.
    static void AsyncReceive(Socket s, byte[] buffer, MainThread main)
    {
        Task<SocketReceiveFromResult> receive;
        try { receive = s.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0)); }
        catch (ObjectDisposedException) { return; }
        receive.ContinueWith(t => main.Post(_ => Received(s, buffer, main, t), null), TaskScheduler.Default);
    }

    static void Received(Socket s, byte[] buffer, MainThread main, Task<SocketReceiveFromResult> t)
    {
        // A closed socket ends the loop; any other socket error leaves the text empty and goes on.
        if (s != m_UDPClient) return;
        string text = "";
        IPAddress from = null;
        if (t.IsCompletedSuccessfully)
        {
            var r = t.Result;
            text = Encoding.UTF8.GetString(buffer, 0, r.ReceivedBytes);
            from = ((IPEndPoint)r.RemoteEndPoint).Address;
        }
        else if (t.Exception?.InnerException is not SocketException) return;
        AsyncReceive(s, buffer, main);
        if (text.Length == 0 || !from.Equals(m_EndPoint.Address)) return;
        try { PraseReceive(text); }
        catch (Exception e) { Log.Exception(e, "ConsolePrint: the command " + text + " failed"); }
    }
}
