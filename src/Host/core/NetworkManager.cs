using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft;

/// The manager of the game-server connection. The socket's I/O threads queue events; each frame the
/// main thread sends every queued event as "DispatchMessage", oldest first. While more events or
/// bytes wait than the caps allow, the connection stops reading until a pass has drained them, so
/// a flooding server is slowed down by TCP instead of growing the queue; nothing is dropped.
public class NetworkManager : Manager
{
    SocketClient socket;
    static readonly object m_lockObject = new();
    static Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();
    // The pump swaps this in for mEvents, so it takes the lock once per batch rather than per event.
    static Queue<KeyValuePair<int, ByteBuffer>> draining = new();
    // Read without the lock so that a frame with nothing queued does not contend with the I/O threads.
    static volatile int queued;

    /// Back-pressure caps on what waits for the main thread; the host sets them from its settings.
    public static int MaxQueuedEvents = 20_000;
    public static long MaxQueuedBytes = 16L << 20;

    // Queued and not yet dispatched (including a batch being dispatched); reset when all is drained.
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
            Interlocked.Increment(ref pendingEvents);
            Interlocked.Add(ref pendingBytes, Size(data));
        }
    }

    /// Queues the events of one read together, under one lock.
    internal static void AddEvents(List<KeyValuePair<int, ByteBuffer>> batch)
    {
        lock (m_lockObject)
        {
            long bytes = 0;
            for (int i = 0; i < batch.Count; i++)
            {
                mEvents.Enqueue(batch[i]);
                bytes += Size(batch[i].Value);
            }
            Interlocked.Add(ref pendingEvents, batch.Count);
            Interlocked.Add(ref pendingBytes, bytes);
            queued = mEvents.Count;
        }
    }

    internal static void ClearEventsForTests()
    {
        lock (m_lockObject) { mEvents.Clear(); draining.Clear(); queued = 0; pendingEvents = 0; pendingBytes = 0; }
    }

    // Events are taken out under the lock and dispatched after it is released, so a script may
    // queue events from inside OnSocket; those are dispatched in this same pass, after the others.
    protected override void Update()
    {
        if (queued == 0) return;
        while (true)
        {
            Queue<KeyValuePair<int, ByteBuffer>> batch;
            lock (m_lockObject)
            {
                queued = 0;
                if (mEvents.Count == 0)
                {
                    // counts kept by sizes that scripts may have changed since are exact again here
                    Interlocked.Exchange(ref pendingEvents, 0);
                    Interlocked.Exchange(ref pendingBytes, 0);
                    break;
                }
                batch = mEvents;
                mEvents = draining;
                draining = batch;
            }
            while (batch.Count > 0)
            {
                var e = batch.Dequeue();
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
