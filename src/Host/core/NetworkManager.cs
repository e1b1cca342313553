using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft;

/// The manager of the game-server connection. The socket's I/O threads queue events; each frame the
/// main thread sends every queued event as "DispatchMessage", oldest first.
public class NetworkManager : Manager
{
    SocketClient socket;
    static readonly object m_lockObject = new();
    static readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();

    SocketClient SocketClient => socket ??= new SocketClient();

    /// The client, for host code that tunes it (tests shorten the connect time-out).
    internal SocketClient Client => SocketClient;

    protected override void Awake()
    {
        SocketClient.OnRegister();
    }

    public void OnInit() => CallMethod("Start");
    public void Unload() => CallMethod("Unload");
    public void reconnectCallback() => CallMethod("reconnect");

    /// Calls a function of the scripts' module "Network".
    public object[] CallMethod(string func, params object[] args) => Util.CallMethod("Network", func, args);

    /// Queues an event as if the connection had produced it; any thread.
    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
    }

    internal static void ClearEventsForTests()
    {
        lock (m_lockObject) mEvents.Clear();
    }

    // The lock is released before each dispatch, so a script may queue events from inside OnSocket;
    // those are dispatched in this same pass.
    protected override void Update()
    {
        while (true)
        {
            KeyValuePair<int, ByteBuffer> e;
            lock (m_lockObject)
            {
                if (mEvents.Count == 0) return;
                e = mEvents.Dequeue();
            }
            try
            {
                facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, e);
            }
            catch (Exception ex)
            {
                Log.Error("DispatchMessage " + e.Key + ": " + ex.Message);
            }
        }
    }

    public void SendConnect() => SocketClient.SendConnect();

    /// Frames and sends the buffer's whole content, then closes the buffer.
    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    public void closeConnect() => SocketClient.Close();

    protected override void OnDestroy()
    {
        socket?.OnRemove();
        Log.Info("~NetworkManager was destroy");
    }
}
