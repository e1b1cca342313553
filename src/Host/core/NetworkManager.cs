using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft;

/// The manager of the game-server connection. The socket's I/O threads queue events; each frame the
/// main thread sends every queued event as "DispatchMessage", oldest first.
public class NetworkManager : Manager
{
    SocketClient socket;
    // Lock-free on both sides: an I/O thread never waits for a main thread that was switched out
    // while holding a lock, and a frame with nothing queued reads two indices.
    static readonly ConcurrentQueue<KeyValuePair<int, ByteBuffer>> mEvents = new();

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
    public static void AddEvent(int _event, ByteBuffer data) => mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));

    /// Queues the events of one read, in order.
    internal static void AddEvents(List<KeyValuePair<int, ByteBuffer>> batch)
    {
        for (int i = 0; i < batch.Count; i++) mEvents.Enqueue(batch[i]);
    }

    internal static void ClearEventsForTests() => mEvents.Clear();

    // Events queued while the pump runs, by a script from inside OnSocket or by an I/O thread, are
    // dispatched in this same pass, after the others.
    protected override void Update()
    {
        while (mEvents.TryDequeue(out var e))
        {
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
