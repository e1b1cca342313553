using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Network;

/// A headless runtime with the facade, a "GameManager" object carrying NetworkManager, a recording
/// command for "DispatchMessage" and a log capture.
public abstract class NetFixture : ManagerFixture
{
    protected readonly NetworkManager Net;

    protected NetFixture()
    {
        NetworkManager.ClearEventsForTests();
        RecordingCommand.Reset();
        Net = AddManager<NetworkManager>(ManagerName.Network);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingCommand));
        AppConst.SocketAddress = "127.0.0.1";
    }

    protected static List<RecordingCommand.Event> Events => RecordingCommand.Snapshot();

    /// Connects the manager to the listener and returns the server side, once "connected" arrived.
    protected Socket Connect(TcpListener listener)
    {
        AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        int before = Events.Count;
        Net.SendConnect();
        var accept = listener.AcceptSocketAsync();
        Assert.True(accept.Wait(TimeSpan.FromSeconds(10)), "the server saw no connection");
        Assert.True(StepUntil(() => Events.Count > before), "no connect event");
        Assert.Equal(Protocal.Connect, Events[before].Id);
        var s = accept.Result;
        s.NoDelay = true;
        return s;
    }

    protected static TcpListener Listen(int backlog = 16)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start(backlog);
        return l;
    }

    /// A server frame: 16-bit little-endian length, 16-bit little-endian id, body.
    protected static byte[] ServerFrame(int id, params byte[] body)
    {
        var f = new byte[4 + body.Length];
        int len = body.Length + 2;
        f[0] = (byte)len; f[1] = (byte)(len >> 8);
        f[2] = (byte)id; f[3] = (byte)(id >> 8);
        body.CopyTo(f, 4);
        return f;
    }

    /// Reads exactly n bytes on the server side, with a bound.
    protected static byte[] ReadExactly(Socket s, int n)
    {
        s.ReceiveTimeout = 10000;
        var b = new byte[n];
        int got = 0;
        while (got < n)
        {
            int r = s.Receive(b, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException("server side closed after " + got + " bytes");
            got += r;
        }
        return b;
    }

    /// The server side of a connection that the client has closed sees its end.
    protected static void AssertEnded(Socket s)
    {
        s.ReceiveTimeout = 10000;
        try { Assert.Equal(0, s.Receive(new byte[1])); }
        catch (SocketException e) { Assert.Equal(SocketError.ConnectionReset, e.SocketErrorCode); }
    }

    public override void Dispose()
    {
        base.Dispose();
        NetworkManager.ClearEventsForTests();
    }
}

/// Records every dispatched event: id, the bytes the scripts would read, and the thread.
public class RecordingCommand : ControllerCommand
{
    public record Event(int Id, byte[] Body, bool OnMainThread, int Frame);

    static readonly List<Event> events = new();
    public static Action<int> OnEvent;

    public static void Reset()
    {
        lock (events) events.Clear();
        OnEvent = null;
    }

    public static List<Event> Snapshot()
    {
        lock (events) return new List<Event>(events);
    }

    public override void Execute(IMessage message)
    {
        var (id, buffer) = (KeyValuePair<int, ByteBuffer>)message.Body;
        // Host events carry write buffers; server messages read buffers positioned after the id.
        byte[] body = buffer.CanRead ? buffer.ReadString() : buffer.ToBytes();
        lock (events) events.Add(new Event(id, body, Runtime.Current.MainThread.IsMainThread, Runtime.Current.Time.FrameCount));
        OnEvent?.Invoke(id);
    }
}
