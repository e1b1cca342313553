using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft;

/// The game-server connection: connects with retries, frames what the scripts send, cuts what the
/// server sends into messages and reports connect, end and every message as an event for the main
/// thread. Completions run on I/O threads and only queue events.
public class SocketClient
{
    public const int MAX_READ = 8192;
    const int MaxPayload = 65535;

    readonly object gate = new();
    SocketConnection client;
    int tryCount;

    /// Time-out of one connect attempt in milliseconds; the default leaves it to the system.
    public int ConnectTimeout = Timeout.Infinite;

    internal int TryCount { get { lock (gate) return tryCount; } }

    /// Receive state is made per connection; kept for the manager's start-up call.
    public void OnRegister() { }

    /// When the manager goes: closes the connection without an event.
    public void OnRemove() => Close(false);

    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    void ConnectServer(string host, int port)
    {
        // A connection still open or connecting is closed first; none of its completions acts later.
        Close(false);
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                Log.Error("host invalid");
                return;
            }
            if (port < IPEndPoint.MinPort || port > IPEndPoint.MaxPort) throw new ArgumentOutOfRangeException(nameof(port));
            var c = new SocketConnection(addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
            lock (gate) client = c;
            BeginConnect(c, host, port);
        }
        catch (Exception e)
        {
            Close(false);
            Log.Error(e.Message);
        }
    }

    // One attempt. A failed socket cannot connect again on this platform, so each attempt has its own.
    void BeginConnect(SocketConnection c, string host, int port)
    {
        var s = new Socket(c.family, SocketType.Stream, ProtocolType.Tcp)
        {
            SendTimeout = 1000,
            ReceiveTimeout = 1000,
            NoDelay = true,
        };
        CancellationTokenSource cts = ConnectTimeout > 0 ? new CancellationTokenSource(ConnectTimeout) : null;
        lock (gate)
        {
            if (c.closed)
            {
                s.Dispose();
                cts?.Dispose();
                return;
            }
            c.socket = s;
            c.connectTimeout = cts;
        }
        _ = ConnectAsync(c, s, host, port, cts);
    }

    async Task ConnectAsync(SocketConnection c, Socket s, string host, int port, CancellationTokenSource cts)
    {
        bool ok;
        try
        {
            await s.ConnectAsync(host, port, cts?.Token ?? CancellationToken.None).ConfigureAwait(false);
            ok = s.Connected;
        }
        catch (Exception)
        {
            // The failed attempt is reported by OnConnect's retry line.
            ok = false;
        }
        finally
        {
            lock (gate) if (c.connectTimeout == cts) c.connectTimeout = null;
            cts?.Dispose();
        }
        OnConnect(c, s, ok);
    }

    void OnConnect(SocketConnection c, Socket s, bool ok)
    {
        Log.Info("回调这个函数");
        bool retry = false, giveUp = false;
        lock (gate)
        {
            if (c.closed || client != c || c.socket != s)
            {
                s.Dispose();
                return;
            }
            if (ok)
            {
                c.connected = true;
                // Connect is queued before the first read can queue a message.
                NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
            }
            else
            {
                s.Dispose();
                tryCount++;
                if (tryCount <= 9) retry = true;
                else giveUp = true;
            }
        }
        if (ok)
        {
            _ = ReadLoop(c, s);
            return;
        }
        Log.Info("服务器未开启，尝试重连。。。。。。");
        if (retry)
        {
            try { BeginConnect(c, AppConst.SocketAddress, AppConst.SocketPort); }
            catch (Exception e) { OnDisconnected(c, DisType.Exception, e.Message); }
        }
        else if (giveUp)
        {
            OnDisconnected(c, DisType.Disconnect, "reconnect");
        }
    }

    async Task ReadLoop(SocketConnection c, Socket s)
    {
        while (true)
        {
            var buffer = c.byteBuffer;
            int bytesRead;
            try
            {
                bytesRead = await s.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                OnDisconnected(c, DisType.Exception, e.Message);
                return;
            }
            if (c.closed) return;
            if (bytesRead < 1)
            {
                Log.Info("包尺寸有问题！！！！！！！");
                OnDisconnected(c, DisType.Disconnect, "bytesRead < 1");
                return;
            }
            try
            {
                OnReceive(c, buffer, bytesRead);
            }
            catch (Exception e)
            {
                OnDisconnected(c, DisType.Exception, e.Message);
                return;
            }
            // Only the bytes just read can be other than zero.
            Array.Clear(buffer, 0, bytesRead);
            // back-pressure: no read while the main thread has too much to dispatch
            while (!NetworkManager.HasRoom && !c.closed) await NetworkManager.WaitForRoom(100).ConfigureAwait(false);
            if (c.closed) return;
        }
    }

    // Cuts frames of a 16-bit little-endian length; a partial frame waits for the next read. A frame
    // is cut once more than its two length bytes remain and its body is in. The whole frames of a
    // read are copied out in one piece, and each message is a read buffer over its part of it;
    // only a partial frame is kept. The messages of one read are queued together, and only while
    // the connection is still open.
    void OnReceive(SocketConnection c, byte[] bytes, int length)
    {
        var batch = c.received;
        batch.Clear();
        try
        {
            int position = 0;
            if (c.pendingLength > 0 && !CompletePending(c, bytes, length, ref position, batch)) return;
            int first = position;
            while (length - position > 2)
            {
                int messageLen = bytes[position] | (bytes[position + 1] << 8);
                if (length - position - 2 < messageLen) break;
                position += 2 + messageLen;
            }
            if (position > first)
            {
                var whole = GC.AllocateUninitializedArray<byte>(position - first);
                Buffer.BlockCopy(bytes, first, whole, 0, whole.Length);
                for (int at = 0; at < whole.Length;)
                {
                    int messageLen = whole[at] | (whole[at + 1] << 8);
                    batch.Add(MessageEvent(new ByteBuffer(whole, at + 2, messageLen)));
                    at += 2 + messageLen;
                }
            }
            c.Append(bytes, position, length - position);
        }
        finally
        {
            if (batch.Count > 0)
            {
                lock (gate)
                    if (!c.closed) NetworkManager.AddEvents(batch);
                batch.Clear();
            }
        }
    }

    // Completes the kept partial frame from the new bytes; false when it is still partial.
    static bool CompletePending(SocketConnection c, byte[] bytes, int length, ref int position, List<KeyValuePair<int, ByteBuffer>> batch)
    {
        if (c.pendingLength < 2)
        {
            int take = Math.Min(2 - c.pendingLength, length);
            c.Append(bytes, 0, take);
            position = take;
            if (c.pendingLength < 2) return false;
        }
        int messageLen = c.pending[0] | (c.pending[1] << 8);
        int remaining = c.pendingLength + length - position;
        if (remaining <= 2 || remaining - 2 < messageLen)
        {
            c.Append(bytes, position, length - position);
            position = length;
            return false;
        }
        int rest = messageLen - (c.pendingLength - 2);
        c.Append(bytes, position, rest);
        position += rest;
        c.pendingLength = 0;
        // The kept frame's array is reused, so this message gets a copy.
        var message = new byte[messageLen];
        Buffer.BlockCopy(c.pending, 2, message, 0, messageLen);
        batch.Add(MessageEvent(new ByteBuffer(message)));
        return true;
    }

    // The event of one message: its id, and the buffer with its cursor after the id.
    static KeyValuePair<int, ByteBuffer> MessageEvent(ByteBuffer buffer)
    {
        int mainId = buffer.ReadShort();
        return new KeyValuePair<int, ByteBuffer>(mainId, buffer);
    }

    /// Frames and sends the buffer's whole content, then closes the buffer, also when nothing was sent.
    public void SendMessage(ByteBuffer buffer)
    {
        if (buffer == null) throw new ArgumentNullException(nameof(buffer));
        try
        {
            buffer.Flush();
            WriteMessage(buffer.Content);
        }
        finally
        {
            if (!buffer.IsClosed) buffer.Close();
        }
    }

    void WriteMessage(ReadOnlySpan<byte> payload)
    {
        // The length field holds 16 bits; a longer payload would go out with a wrong length.
        if (payload.Length > MaxPayload)
        {
            Log.Error("SendMessage: payload of " + payload.Length + " bytes exceeds " + MaxPayload + ", not sent");
            return;
        }
        SocketConnection c;
        lock (gate) c = client;
        if (c == null || !c.connected || c.closed)
        {
            Log.Error("client.connected----->>false");
            return;
        }
        c.Send(payload);
    }

    void OnDisconnected(SocketConnection c, DisType dis, string msg)
    {
        int protocal = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        lock (gate)
        {
            if (c.closed) return;
            if (client == c) client = null;
            c.closed = true;
            var buffer = new ByteBuffer();
            buffer.WriteShort(protocal);
            NetworkManager.AddEvent(protocal, buffer);
        }
        c.Dispose();
        Util.LogInfo("Connection was closed by the server:>" + msg + " Distype:>" + dis);
    }

    const string NoClientReason = "the outstanding read failed: there is no client any more";

    /// Closes the connection in any state. A connection that was up ends through a failure: its
    /// read has nothing left to read from, so the scripts get 999999998.
    public void Close() => Close(true);

    void Close(bool notify)
    {
        SocketConnection c;
        bool ended = false;
        lock (gate)
        {
            c = client;
            client = null;
            if (c == null) return;
            if (!c.closed && c.connected && notify)
            {
                ended = true;
                var buffer = new ByteBuffer();
                buffer.WriteShort(Protocal.Exception);
                NetworkManager.AddEvent(Protocal.Exception, buffer);
            }
            c.closed = true;
        }
        c.Dispose();
        // The read still outstanding is what ends: it has no client to read from any more.
        if (ended) Util.LogInfo("Connection was closed by the server:>" + NoClientReason + " Distype:>" + DisType.Exception);
    }
}
