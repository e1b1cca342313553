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
    static Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();
    // The pump swaps this in for mEvents, so it takes the lock once per batch rather than per event.
    static Queue<KeyValuePair<int, ByteBuffer>> draining = new();
    // Read without the lock so that a frame with nothing queued does not contend with the I/O threads.
    static volatile int queued;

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
        lock (m_lockObject)
        {
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
            queued = mEvents.Count;
        }
    }

    /// Queues the events of one read together, under one lock.
    internal static void AddEvents(List<KeyValuePair<int, ByteBuffer>> batch)
    {
        lock (m_lockObject)
        {
            for (int i = 0; i < batch.Count; i++) mEvents.Enqueue(batch[i]);
            queued = mEvents.Count;
        }
    }

    internal static void ClearEventsForTests()
    {
        lock (m_lockObject) { mEvents.Clear(); draining.Clear(); queued = 0; }
    }

    // Events are taken out under the lock and dispatched after it is released, so a script may
    // queue events from inside OnSocket; those are dispatched in this same pass, after the others.
    protected override void Update()
    {
        while (queued > 0)
        {
            Queue<KeyValuePair<int, ByteBuffer>> batch;
            lock (m_lockObject)
            {
                queued = 0;
                if (mEvents.Count == 0) return;
                batch = mEvents;
                mEvents = draining;
                draining = batch;
            }
            while (batch.Count > 0)
            {
                var e = batch.Dequeue();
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
