using System;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading;

namespace Tinderloft;

/// One connection of the socket client, from its first connect attempt to its end. Each has its own
/// receive state and send queue, so nothing of an old connection leaks into a new one; the client
/// acts on a completion only while it belongs to a connection that has not been closed.
internal sealed class SocketConnection
{
    internal readonly AddressFamily family;
    internal Socket socket;
    internal CancellationTokenSource connectTimeout;
    internal volatile bool connected;
    internal volatile bool closed;

    // Receive side: only the one outstanding read touches these.
    internal readonly byte[] byteBuffer = new byte[SocketClient.MAX_READ];
    internal byte[] pending = new byte[SocketClient.MAX_READ * 2];
    internal int pendingLength;
    internal readonly List<KeyValuePair<int, ByteBuffer>> received = new();

    // Send side: frames queue in one array while the other is on the wire.
    readonly object sendLock = new();
    byte[] outQueue = new byte[4096];
    int outLength;
    byte[] outFlight = new byte[4096];
    int flightLength, flightSent;
    bool sending;
    SocketAsyncEventArgs sendArgs;

    internal SocketConnection(AddressFamily family)
    {
        this.family = family;
    }

    /// Keeps received bytes of a frame that is not yet whole.
    internal void Append(byte[] bytes, int offset, int count)
    {
        int need = pendingLength + count;
        if (need > pending.Length) Array.Resize(ref pending, Math.Max(need, pending.Length * 2));
        Buffer.BlockCopy(bytes, offset, pending, pendingLength, count);
        pendingLength = need;
    }

    /// Queues one frame: a 16-bit big-endian length, then the payload.
    internal void Send(ReadOnlySpan<byte> payload)
    {
        lock (sendLock)
        {
            int need = outLength + 2 + payload.Length;
            if (need > outQueue.Length) Array.Resize(ref outQueue, Math.Max(need, outQueue.Length * 2));
            outQueue[outLength] = (byte)(payload.Length >> 8);
            outQueue[outLength + 1] = (byte)payload.Length;
            payload.CopyTo(outQueue.AsSpan(outLength + 2));
            outLength = need;
            if (sending) return;
            sending = true;
        }
        PumpSend();
    }

    void PumpSend()
    {
        while (true)
        {
            lock (sendLock)
            {
                if (flightSent >= flightLength)
                {
                    if (outLength == 0 || closed)
                    {
                        outLength = 0;
                        sending = false;
                        return;
                    }
                    (outQueue, outFlight) = (outFlight, outQueue);
                    flightLength = outLength;
                    flightSent = 0;
                    outLength = 0;
                }
            }
            if (sendArgs == null)
            {
                sendArgs = new SocketAsyncEventArgs();
                sendArgs.Completed += OnWrite;
            }
            sendArgs.SetBuffer(outFlight, flightSent, flightLength - flightSent);
            bool pendingIo;
            try
            {
                pendingIo = socket.SendAsync(sendArgs);
            }
            catch (Exception e)
            {
                if (!closed) Engine.Log.Error("OnWrite--->>>" + e.Message);
                lock (sendLock) { flightSent = flightLength = 0; outLength = 0; sending = false; }
                return;
            }
            if (pendingIo) return;
            FinishWrite();
        }
    }

    void OnWrite(object sender, SocketAsyncEventArgs e)
    {
        FinishWrite();
        PumpSend();
    }

    // A failed write drops its frames and leaves the connection up, until a read notices.
    void FinishWrite()
    {
        if (sendArgs.SocketError != SocketError.Success)
        {
            if (!closed) Engine.Log.Error("OnWrite--->>>" + new SocketException((int)sendArgs.SocketError).Message);
            flightSent = flightLength;
            return;
        }
        flightSent += sendArgs.BytesTransferred;
        if (sendArgs.BytesTransferred == 0) flightSent = flightLength;
    }

    /// Closes whatever this connection holds, in any state.
    internal void Dispose()
    {
        closed = true;
        try { connectTimeout?.Cancel(); } catch (ObjectDisposedException) { }
        try { socket?.Dispose(); }
        catch (Exception e) { Engine.Log.Error(e.Message); }
    }
}
