/*
 * Measures the time and allocation of 1 KB messages through the NetworkManager connection on
 * loopback, beside a bare socket loop that uses the same framing. Run connects the manager to a
 * local listener, waits for the connect event, warms every path, then alternates timed batches.
 * Received messages reach CountingCommand through the facade, and its static counter tells the
 * stepping loop when a batch is complete. Each batch uses a second thread for the server end, so
 * that neither side waits on full socket buffers.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Bench.Socket;

/// The game-server connection on loopback against a plain socket loop with the same framing.
public sealed class SocketBenchmark : IBenchmark
{
    /// <summary>
    /// The value of the length prefix. A received frame holds 2 id bytes and 1,022 body bytes after
    /// it, so it takes 1,026 bytes on the wire.
    /// </summary>
    const int Size = 1024;
    const int Messages = 20_000;
    /// <summary>
    /// Must not exceed Messages, because the receive warm-up sends a prefix of the frames built for
    /// a full batch.
    /// </summary>
    const int Warmup = 4_000;
    const int Rounds = 13;

    public string Name => "socket";
    public string Description => "1 KB messages received and dispatched, and sent, against a plain socket loop";

    /// Counts dispatched events; reads the body as a script would start to.
    public sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the command is registered by type, leaving the benchmark no instance to
        /// ask. It is not reset between batches, so ReceiveOurs works with differences.
        /// </summary>
        public static int Count;
        public static long Bytes;

        public override void Execute(IMessage message)
        {
            var (id, buffer) = (KeyValuePair<int, ByteBuffer>)message.Body;
            // Adds the value of the byte read, not a length. Ids from Protocal.Disconnect upwards
            // skip the read but are still counted.
            if (id < Protocal.Disconnect) Bytes += buffer.ReadByte();
            Count++;
        }
    }

    public void Run(Report r)
    {
        Log.ToConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "tl-bench-socket-" + Guid.NewGuid().ToString("N"));
        var rt = Headless.Start(folder, out var backend);
        try
        {
            new GameObject("GameManager");
            AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
            var net = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
            AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(CountingCommand));
            rt.Step(backend);

            // Port 0 lets the system pick a free port, which is known only after Start. It must be
            // in AppConst before SendConnect.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
            net.SendConnect();
            using var server = listener.AcceptSocket();
            server.NoDelay = true;
            // No frame has been sent yet, so this waits for the connection's own event. Had it
            // arrived later, it would have been counted as a message of the first batch.
            StepUntil(rt, backend, () => CountingCommand.Count >= 1);

            var frames = ServerFrames(Messages);
            var oursRecv = new List<double>();
            var refRecv = new List<double>();
            var oursSend = new List<double>();
            var refSend = new List<double>();
            // The warm-up results are dropped; they would include one-time costs such as JIT
            // compilation.
            ReceiveOurs(rt, backend, server, frames, Warmup);
            ReceiveReference(frames, Warmup);
            SendOurs(net, server, Warmup);
            SendReference(Warmup);

            // Rounds alternate between ours and the reference; the best of each is reported, which is the
            // least disturbed by other load on the machine.
            int oursGen1 = 0, refGen1 = 0;
            long oursRecvAlloc = 0, refRecvAlloc = 0, oursSendAlloc = 0, refSendAlloc = 0;
            for (int round = 0; round < Rounds; round++)
            {
                // The precise process-wide total, so work on the helper and network threads is
                // included. Each snapshot closes one batch and opens the next, which also charges
                // the reference's connection set-up to its allocation, though not to its time.
                long a = GC.GetTotalAllocatedBytes(true);
                int g1 = GC.CollectionCount(1);
                oursRecv.Add(ReceiveOurs(rt, backend, server, frames, Messages));
                long b = GC.GetTotalAllocatedBytes(true);
                int g2 = GC.CollectionCount(1);
                refRecv.Add(ReceiveReference(frames, Messages));
                long c = GC.GetTotalAllocatedBytes(true);
                oursGen1 += g2 - g1; refGen1 += GC.CollectionCount(1) - g2;
                oursSend.Add(SendOurs(net, server, Messages));
                long d = GC.GetTotalAllocatedBytes(true);
                refSend.Add(SendReference(Messages));
                long e = GC.GetTotalAllocatedBytes(true);
                oursRecvAlloc += b - a; refRecvAlloc += c - b; oursSendAlloc += d - c; refSendAlloc += e - d;
            }
            // Allocation is averaged over all rounds, 20,000 * 13 = 260,000 messages, while the
            // times come from the best single round.
            double per = (double)Messages * Rounds;
            r.Add("receive-1KB", Best(oursRecv), Best(refRecv), "us/msg");
            r.Note($"allocated per message received and dispatched: ours {oursRecvAlloc / per:0} B, reference {refRecvAlloc / per:0} B");
            r.Note($"gen-1 collections while receiving: ours {oursGen1}, reference {refGen1} (events wait for the main thread, so some survive a collection)");
            r.Note($"of ours, the facade's own dispatch: {FacadeDispatch():0.000} us/msg");
            r.Add("send-1KB", Best(oursSend), Best(refSend), "us/msg");
            r.Note($"allocated per message sent: ours {oursSendAlloc / per:0} B (the script's ByteBuffer included), reference {refSendAlloc / per:0} B");
            net.closeConnect();
        }
        finally
        {
            // The sockets declared with using are disposed on leaving the try block, before this
            // shutdown.
            rt.Shutdown();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one entry.
    /// </summary>
    static double Best(List<double> v)
    {
        v.Sort();
        return v[0];
    }

    // The facade alone, for reading the receive case: one "DispatchMessage" to the counting command.
    static double FacadeDispatch()
    {
        // One buffer serves all dispatches and each may read a byte from it, so it needs at least
        // Messages bytes.
        var e = new KeyValuePair<int, ByteBuffer>(1, new ByteBuffer(new byte[Messages + 2]));
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Messages; i++) AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, e);
        // Milliseconds times 1000 over the count: 40 ms for 20,000 messages is 2 us each.
        return sw.Elapsed.TotalMilliseconds * 1000 / Messages;
    }

    /// <summary>
    /// Tests the condition before stepping, so a condition already met costs no step. The 20 second
    /// limit is checked between steps and cannot interrupt one that blocks.
    /// </summary>
    static void StepUntil(Runtime rt, HeadlessBackend backend, Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            rt.Step(backend);
            if (limit.Elapsed.TotalSeconds > 20) throw new TimeoutException("the benchmark stalled");
        }
    }

    // Server to client: 16-bit little-endian length, 16-bit little-endian id, body.
    static byte[] ServerFrames(int n)
    {
        var all = new byte[n * (Size + 2)];
        for (int i = 0; i < n; i++)
        {
            int o = i * (Size + 2);
            // 1024 is 0x0400, sent as 0x00 then 0x04. The length covers id and body but not
            // itself.
            all[o] = Size & 0xFF; all[o + 1] = Size >> 8;
            // The message index serves as id, low byte first: message 300 gives 44, 1.
            all[o + 2] = (byte)i; all[o + 3] = (byte)(i >> 8);
            for (int k = 4; k < Size + 2; k++) all[o + k] = (byte)k;
        }
        return all;
    }

    /// <summary>
    /// The clock stops when the n-th event has been executed, not when the bytes are sent. The
    /// blocking Send needs its own thread because this one must keep stepping the runtime for
    /// events to be dispatched.
    /// </summary>
    static double ReceiveOurs(Runtime rt, HeadlessBackend backend, System.Net.Sockets.Socket server, byte[] frames, int n)
    {
        int start = CountingCommand.Count;
        var sw = Stopwatch.StartNew();
        var writer = new Thread(() => server.Send(frames, 0, n * (Size + 2), SocketFlags.None));
        writer.Start();
        StepUntil(rt, backend, () => CountingCommand.Count - start >= n);
        sw.Stop();
        writer.Join();
        return sw.Elapsed.TotalMilliseconds * 1000 / n;
    }

    // The same framing in a plain blocking loop: cut frames, hand each body on as its own array.
    static double ReceiveReference(byte[] frames, int n)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        using var server = listener.AcceptSocket();
        server.NoDelay = true;
        var read = new byte[SocketClient.MAX_READ];
        // Has room for an unfinished frame plus one full read, as long as a frame is no longer
        // than MAX_READ.
        var pending = new byte[SocketClient.MAX_READ * 2];
        int pendingLen = 0, count = 0;
        long ids = 0;
        var sw = Stopwatch.StartNew();
        var writer = new Thread(() => server.Send(frames, 0, n * (Size + 2), SocketFlags.None));
        writer.Start();
        while (count < n)
        {
            int got = client.Receive(read);
            if (got < 1) break;
            Buffer.BlockCopy(read, 0, pending, pendingLen, got);
            pendingLen += got;
            int pos = 0;
            while (pendingLen - pos > 2)
            {
                int len = pending[pos] | (pending[pos + 1] << 8);
                // An incomplete frame stays at pos until more arrives: with 500 bytes buffered and
                // a length of 1024, the next Receive has to come first.
                if (pendingLen - pos - 2 < len) break;
                var message = new byte[len];
                Buffer.BlockCopy(pending, pos + 2, message, 0, len);
                ids += message[0] | (message[1] << 8);
                count++;
                pos += 2 + len;
            }
            // Moves the unfinished tail to the front so the next read appends to it. BlockCopy
            // handles the overlap.
            Buffer.BlockCopy(pending, pos, pending, 0, pendingLen - pos);
            pendingLen -= pos;
        }
        sw.Stop();
        writer.Join();
        return sw.Elapsed.TotalMilliseconds * 1000 / n;
    }

    static readonly byte[] payload = MakePayload();

    static byte[] MakePayload()
    {
        var p = new byte[Size];
        for (int i = 0; i < p.Length; i++) p[i] = (byte)i;
        return p;
    }

    // The scripts' side: a buffer per message with the id and body, handed to SendMessage; the
    // server reads until every frame is in.
    static double SendOurs(NetworkManager net, System.Net.Sockets.Socket server, int n)
    {
        // The cast comes before the multiplication to keep it in 64 bits. Every message must
        // arrive as 1,026 bytes: a shorter one would leave the drain waiting, a longer one would
        // end it early.
        long expected = (long)n * (Size + 2);
        var sw = Stopwatch.StartNew();
        var reader = new Thread(() => Drain(server, expected));
        reader.Start();
        for (int i = 0; i < n; i++)
        {
            var b = new ByteBuffer();
            b.WriteBuffer(payload);
            net.SendMessage(b);
        }
        // The time ends when the server has read the last byte, since SendMessage may return
        // before its data is sent.
        reader.Join();
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000 / n;
    }

    // The same framing over a plain socket: a 16-bit big-endian length, the payload, one send each.
    static double SendReference(int n)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        using var server = listener.AcceptSocket();
        long expected = (long)n * (Size + 2);
        // One array serves every message, as the blocking Send is done with it on return.
        var frame = new byte[Size + 2];
        var sw = Stopwatch.StartNew();
        var reader = new Thread(() => Drain(server, expected));
        reader.Start();
        for (int i = 0; i < n; i++)
        {
            frame[0] = Size >> 8; frame[1] = Size & 0xFF;
            payload.CopyTo(frame, 2);
            client.Send(frame);
        }
        reader.Join();
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000 / n;
    }

    /// <summary>
    /// Counts bytes and ignores frame borders, since one read may hold part of a message or
    /// several.
    /// </summary>
    static void Drain(System.Net.Sockets.Socket s, long expected)
    {
        var buf = new byte[1 << 16];
        long got = 0;
        while (got < expected)
        {
            int r = s.Receive(buf);
            // Zero means the peer has closed; further reads would also return zero and the loop
            // would not end.
            if (r < 1) throw new EndOfStreamException("the connection ended early");
            got += r;
        }
    }
}
