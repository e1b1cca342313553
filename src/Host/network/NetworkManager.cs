using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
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

    /// Back-pressure caps on what waits for the main thread; the host sets them from its settings.
    public static int MaxQueuedEvents = 20_000;
    public static long MaxQueuedBytes = 16L << 20;

    // Queued and not yet taken out by the pump. A message's size is counted as it is queued and
    // again as it is taken out, before any script has read it, so the two agree.
    static int pendingEvents;
    static long pendingBytes;
    static int roomWaiters;
    static readonly SemaphoreSlim roomSignal = new(0);

    internal static int PendingEvents => Volatile.Read(ref pendingEvents);

    internal static bool HasRoom => Volatile.Read(ref pendingEvents) < MaxQueuedEvents && Interlocked.Read(ref pendingBytes) < MaxQueuedBytes;

    /// Waits until a pass of the pump has drained the queue, or the time is up; for the reader.
    internal static async Task WaitForRoom(int milliseconds)
    {
        Interlocked.Increment(ref roomWaiters);
        try { await roomSignal.WaitAsync(milliseconds).ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref roomWaiters); }
    }

    static int Size(ByteBuffer b) => b == null || b.IsClosed ? 0 : b.Length;

    static void Queue(KeyValuePair<int, ByteBuffer> e)
    {
        Interlocked.Increment(ref pendingEvents);
        Interlocked.Add(ref pendingBytes, Size(e.Value));
        mEvents.Enqueue(e);
    }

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
    public static void AddEvent(int _event, ByteBuffer data) => Queue(new KeyValuePair<int, ByteBuffer>(_event, data));

    /// Queues the events of one read, in order.
    internal static void AddEvents(List<KeyValuePair<int, ByteBuffer>> batch)
    {
        for (int i = 0; i < batch.Count; i++) Queue(batch[i]);
    }

    internal static void ClearEventsForTests()
    {
        mEvents.Clear();
        Volatile.Write(ref pendingEvents, 0);
        Interlocked.Exchange(ref pendingBytes, 0);
    }

    // Events queued while the pump runs, by a script from inside OnSocket or by an I/O thread, are
    // dispatched in this same pass, after the others.
    protected override void Update()
    {
        if (mEvents.IsEmpty) return;
        while (mEvents.TryDequeue(out var e))
        {
            Interlocked.Decrement(ref pendingEvents);
            Interlocked.Add(ref pendingBytes, -Size(e.Value));
            try
            {
                facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, e);
            }
            catch (Exception ex)
            {
                Log.Error("DispatchMessage " + e.Key + ": " + ex.Message);
            }
        }
        if (Volatile.Read(ref roomWaiters) > 0 && roomSignal.CurrentCount == 0) roomSignal.Release();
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
