/*
 * Drives the client connection against real local sockets and checks what crosses in each
 * direction. A test opens a listener, connects Net to it and keeps the accepted socket as the
 * server side. Received messages and connection changes show up in Events only as frames are
 * stepped, so tests wait with StepUntil on a count, and after a successful connect entry 0 is the
 * connect event. The two directions differ in framing: incoming frames carry a little-endian
 * length that includes the two-byte id, outgoing ones a big-endian length of the payload alone.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Tinderloft.Tests.Network;

/// <summary>
/// Covers how the byte stream is cut into messages and how a connection ends, including what must
/// not leak from one connection into the next.
/// </summary>
public class SocketReceiveTests : NetFixture
{
    /// <summary>
    /// The set covers an ordinary body, an empty one, one whose length of 302 (0x012E) needs both
    /// length bytes, and a single 0xFF. The frames take 7, 4, 304 and 5 bytes, 320 together.
    /// </summary>
    static readonly byte[][] Frames =
    {
        ServerFrame(0x1234, 0x41, 0x42, 0x43),
        ServerFrame(7),
        ServerFrame(65535, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray()),
        ServerFrame(1, 0xFF),
    };

    static byte[] Stream => Frames.SelectMany(f => f).ToArray();

    /// <summary>
    /// Expects exactly the given number of passes over Frames, in order. The id is rebuilt from
    /// bytes 2 and 3, low byte first: 0x34 | (0x12 &lt;&lt; 8) is 0x1234. The body starts at byte
    /// 4.
    /// </summary>
    void AssertMessages(List<RecordingCommand.Event> got, int rounds)
    {
        Assert.Equal(rounds * Frames.Length, got.Count);
        for (int i = 0; i < got.Count; i++)
        {
            var f = Frames[i % Frames.Length];
            Assert.Equal(f[2] | (f[3] << 8), got[i].Id);
            Assert.Equal(f.Skip(4).ToArray(), got[i].Body);
            Assert.True(got[i].OnMainThread);
        }
    }

    [Fact]
    public void Frames_cut_at_every_byte_boundary_arrive_whole_and_in_order()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        var all = Stream;
        // Each round cuts the same frames at one more byte; the pause lets the client read each part alone.
        for (int cut = 1; cut < all.Length; cut++)
        {
            // Cut 1 splits a length field, cut 3 an id, and later cuts fall inside bodies or
            // between frames, so a partial read of each kind must be kept until the rest comes.
            server.Send(all, 0, cut, SocketFlags.None);
            Thread.Sleep(3);
            server.Send(all, cut, all.Length - cut, SocketFlags.None);
        }
        // 319 cuts times 4 frames, plus the connect event, make 1277 events.
        int expected = 1 + (all.Length - 1) * Frames.Length;
        Assert.True(StepUntil(() => Events.Count >= expected));
        AssertMessages(Events.Skip(1).ToList(), all.Length - 1);
    }

    [Fact]
    public void Several_frames_in_one_read_and_a_split_length_field_are_cut_in_order()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        var all = Stream.Concat(Stream).ToArray();
        // Two rounds of frames plus one byte of the next length field, then the rest of it.
        var next = ServerFrame(42, 9, 9);
        server.Send(all.Concat(next.Take(1)).ToArray());
        Thread.Sleep(5);
        server.Send(next.Skip(1).ToArray());
        // One connect event, eight messages from the two rounds and the split frame: ten in all.
        Assert.True(StepUntil(() => Events.Count >= 1 + 2 * Frames.Length + 1));
        var got = Events.Skip(1).ToList();
        AssertMessages(got.Take(2 * Frames.Length).ToList(), 2);
        Assert.Equal(42, got[^1].Id);
        Assert.Equal(new byte[] { 9, 9 }, got[^1].Body);
    }

    [Fact]
    public void Events_reach_the_dispatch_on_the_main_thread_in_a_later_frame_connect_first()
    {
        using var listener = Listen();
        AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        // No frame is stepped between this call and the server's send, so the message may already
        // be waiting when the connect event is dispatched.
        Net.SendConnect();
        using var server = listener.AcceptSocket();
        // The server talks at once; its message must still come after "connected".
        server.Send(ServerFrame(5, 1));
        Assert.True(StepUntil(() => Events.Count >= 2));
        var got = Events;
        Assert.Equal(Protocal.Connect, got[0].Id);
        Assert.Empty(got[0].Body);
        Assert.Equal(5, got[1].Id);
        Assert.All(got, e => Assert.True(e.OnMainThread));
    }

    /// <summary>
    /// The length counts the two id bytes, so 0 and 1 are both too small to be a frame. The good
    /// frame in front must still be delivered before the failure event.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_frame_shorter_than_its_id_ends_the_connection_through_a_failure(int length)
    {
        using var listener = Listen();
        using var server = Connect(listener);
        var bad = new byte[] { (byte)length, 0, 0x11, 0x22, 0x33 };
        server.Send(ServerFrame(3, 1).Concat(bad).ToArray());
        Assert.True(StepUntil(() => Events.Count >= 3));
        var got = Events;
        Assert.Equal(3, got[1].Id);
        Assert.Equal(Protocal.Exception, got[2].Id);
        // The body is the low 16 bits of the event id, low byte first: 999999998 is 0x3B9AC9FE,
        // which gives FE C9.
        Assert.Equal(new byte[] { 0xFE, 0xC9 }, got[2].Body);
        Assert.Equal(1, CountLogs("Distype:>Exception"));
    }

    /// <summary>
    /// Unlike the zero length above, nothing follows these two bytes. The client does not judge the
    /// length yet, so the connection stays up and no failure event comes.
    /// </summary>
    [Fact]
    public void Two_pending_bytes_of_a_zero_length_stay_pending()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        server.Send(ServerFrame(8, 1).Concat(new byte[] { 0, 0 }).ToArray());
        Assert.True(StepUntil(() => Events.Count >= 2));
        // Absence cannot be waited for, so the test steps a fixed number of frames with short
        // pauses and then checks that the count has not moved.
        for (int i = 0; i < 30; i++) { Frame(); Thread.Sleep(2); }
        Assert.Equal(2, Events.Count);
    }

    [Fact]
    public void Reconnect_after_a_drop_in_mid_frame_reads_clean_frames()
    {
        using var listener = Listen();
        var first = Connect(listener);
        var half = ServerFrame(77, 1, 2, 3, 4, 5, 6);
        // The second frame is ten bytes long; the five sent hold its length, its id and the first
        // body byte, so the client is left with an unfinished frame when the connection drops.
        first.Send(ServerFrame(6, 6).Concat(half.Take(5)).ToArray());
        Thread.Sleep(5);
        first.Shutdown(SocketShutdown.Both);
        first.Close();
        Assert.True(StepUntil(() => Events.Count >= 3));
        Assert.Equal(new[] { Protocal.Connect, 6, Protocal.Disconnect }, Events.Select(e => e.Id));
        Assert.Equal(new byte[] { 0xFD, 0xC9 }, Events[2].Body);
        Assert.Equal(1, CountLogs("包尺寸有问题！！！！！！！"));
        Assert.Equal(1, CountLogs("Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect"));

        using var second = Connect(listener);
        // If the five old bytes survived the reconnect, they would be read in front of this frame
        // and both ids would come out wrong.
        second.Send(ServerFrame(300, 0xAA, 0xBB).Concat(ServerFrame(301)).ToArray());
        Assert.True(StepUntil(() => Events.Count >= 6));
        var got = Events.Skip(3).ToList();
        Assert.Equal(new[] { Protocal.Connect, 300, 301 }, got.Select(e => e.Id));
        Assert.Equal(new byte[] { 0xAA, 0xBB }, got[1].Body);
    }

    /// <summary>
    /// Closing from the client side is reported as Exception, not Disconnect. The full id lists
    /// matter here: an extra event from an old connection would shift them and fail the test.
    /// </summary>
    [Fact]
    public void Closing_ends_through_a_failure_and_the_old_connection_never_touches_the_new_one()
    {
        using var listener = Listen();
        using var first = Connect(listener);
        Net.closeConnect();
        Assert.True(StepUntil(() => Events.Count >= 2));
        Assert.Equal(Protocal.Exception, Events[1].Id);

        using var second = Connect(listener);
        // The first connection's server side now sees its end; the client's late completions of it
        // must neither end the second connection nor add events.
        AssertEnded(first);
        second.Send(ServerFrame(9, 9));
        Assert.True(StepUntil(() => Events.Count >= 4));
        for (int i = 0; i < 30; i++) { Frame(); Thread.Sleep(2); }
        Assert.Equal(new[] { Protocal.Connect, Protocal.Exception, Protocal.Connect, 9 }, Events.Select(e => e.Id));

        // A connect over an open connection replaces it without an event of the old one.
        using var third = Connect(listener);
        AssertEnded(second);
        third.Send(ServerFrame(10));
        Assert.True(StepUntil(() => Events.Count >= 6));
        // The first four events belong to the earlier connections. Had replacing the second one
        // raised an event, it would sit in front of this Connect.
        Assert.Equal(new[] { Protocal.Connect, 10 }, Events.Skip(4).Select(e => e.Id));
    }
}

/// <summary>
/// Covers the bytes that leave the client and who owns the buffer: SendMessage closes the buffer it
/// is given, whether or not the payload is sent.
/// </summary>
public class SocketSendTests : NetFixture
{
    /// <summary>
    /// Builds a new buffer on each call, because one that has been through SendMessage cannot be
    /// used again. WriteBuffer adds the bytes without a count of their own.
    /// </summary>
    static ByteBuffer Payload(params byte[] bytes)
    {
        var b = new ByteBuffer();
        b.WriteBuffer(bytes);
        return b;
    }

    /// Sends the bodies as frames; the bytes the server must read, in order.
    byte[] SendFrames(int count, Func<int, byte[]> bodyOf)
    {
        // The expected stream is built beside the sends, with the high length byte first: a body
        // of 300 bytes starts with 1, 44.
        var expected = new List<byte>();
        for (int i = 0; i < count; i++)
        {
            var body = bodyOf(i);
            expected.Add((byte)(body.Length >> 8));
            expected.Add((byte)body.Length);
            expected.AddRange(body);
            Net.SendMessage(Payload(body));
        }
        return expected.ToArray();
    }

    [Fact]
    public void A_payload_goes_out_after_a_big_endian_length_and_the_buffer_is_closed()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        var b = Payload(1, 2, 3);
        Net.SendMessage(b);
        Assert.Equal(new byte[] { 0, 3, 1, 2, 3 }, ReadExactly(server, 5));
        Assert.Throws<ObjectDisposedException>(() => b.WriteByte(1));
    }

    [Fact]
    public void Many_frames_leave_whole_and_in_order()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        // Sizes jump between 1 and 3000, for instance 2998 for i = 81 and 35 for i = 82, so small
        // frames follow large ones. Each body starts at a different value, which makes swapped or
        // mixed frames show.
        var expected = SendFrames(500, i => Enumerable.Range(0, 1 + (i * 37) % 3000).Select(k => (byte)(i + k)).ToArray());
        Assert.Equal(expected, ReadExactly(server, expected.Length));
    }

    [Fact]
    public void Megabytes_sent_to_a_server_that_waits_before_reading_arrive_byte_exact()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        // 100 bodies of 60000 bytes plus their length fields come to 6000200 bytes.
        var expected = SendFrames(100, i => Enumerable.Range(0, 60000).Select(k => (byte)(k * 31 + i)).ToArray());
        // the client's sends back up until the server starts reading
        Thread.Sleep(300);
        Assert.Equal(expected, ReadExactly(server, expected.Length));
    }

    [Fact]
    public void Destroying_the_manager_closes_the_connection_and_logs_its_line()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        Engine.EngineObject.Destroy(Net);
        // The checks come after a frame, so the teardown need not happen inside the Destroy call
        // itself.
        Frame();
        AssertEnded(server);
        Assert.Equal(1, CountLogs("~NetworkManager was destroy", Engine.LogLevel.Info));
    }

    [Fact]
    public void A_payload_over_65535_bytes_is_refused_and_nothing_is_sent()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        // 65536 is one more than the two length bytes can hold; cut to 16 bits it would read as 0.
        var big = Payload(new byte[65536]);
        Net.SendMessage(big);
        Assert.Contains(Logs, l => l.level == Engine.LogLevel.Error && l.text.Contains("65536"));
        // The refused buffer is closed too, so the caller must not try to reuse it in smaller
        // pieces.
        Assert.Throws<ObjectDisposedException>(() => big.ToBytes());
        // The largest that fits still goes; what follows it on the wire is its frame alone.
        var max = new byte[65535];
        // The marks at both ends show that the largest payload starts right after its length field
        // and that its last byte is followed directly by the next frame.
        max[0] = 0x5A; max[^1] = 0xA5;
        Net.SendMessage(Payload(max));
        Net.SendMessage(Payload(7));
        var got = ReadExactly(server, 2 + 65535 + 3);
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0x5A }, got.Take(3));
        // Skipping the length field and 65534 payload bytes leaves the last payload byte and the
        // frame 0, 1, 7.
        Assert.Equal(new byte[] { 0xA5, 0, 1, 7 }, got.Skip(2 + 65534));
        server.ReceiveTimeout = 200;
        // The timeout is the proof that nothing more was sent. A closed connection would return 0
        // here instead of throwing, so the test also shows that the refusal left it open.
        Assert.Throws<SocketException>(() => server.Receive(new byte[1]));
    }

    [Fact]
    public void Sending_before_any_connect_logs_and_closes_the_buffer()
    {
        var b = Payload(1);
        Net.SendMessage(b);
        Assert.Equal(1, CountLogs("client.connected----->>false"));
        Assert.Throws<ObjectDisposedException>(() => b.ToBytes());
    }
}

public class SocketConnectTests : NetFixture
{
    /// <summary>
    /// Binding to port 0 lets the system pick a free port; stopping the listener then leaves a port
    /// where nobody listens, so a connect is refused.
    /// </summary>
    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_refused_connect_retries_nine_times_then_ends_and_a_later_failure_ends_at_once()
    {
        AppConst.SocketPort = ClosedPort();
        Net.SendConnect();
        Assert.True(StepUntil(() => Events.Count >= 1));
        Assert.Equal(Protocal.Disconnect, Events[0].Id);
        // Ten lines for nine retries, because the first attempt logs the same line. The attempts
        // together yield a single Disconnect event.
        Assert.Equal(10, CountLogs("服务器未开启，尝试重连。。。。。。"));
        Assert.Equal(1, CountLogs("Connection was closed by the server:>reconnect Distype:>Disconnect"));
        Assert.Equal(10, Net.Client.TryCount);

        // The retry counter is never reset: the next failed attempt ends without a retry.
        Net.SendConnect();
        Assert.True(StepUntil(() => Events.Count >= 2));
        Assert.Equal(11, CountLogs("服务器未开启，尝试重连。。。。。。"));
        Assert.Equal(Protocal.Disconnect, Events[1].Id);
        for (int i = 0; i < 20; i++) { Frame(); Thread.Sleep(2); }
        Assert.Equal(2, Events.Count);
    }

    [Fact]
    public void Each_failed_attempt_logs_the_callback_line_then_the_retry_line()
    {
        AppConst.SocketPort = ClosedPort();
        Net.SendConnect();
        Assert.True(StepUntil(() => Events.Count >= 1));
        // Other log lines are dropped and the order is kept, so the comparison needs strict
        // alternation of the two lines, ten pairs in all.
        var lines = Logged.Where(l => l == "回调这个函数" || l == "服务器未开启，尝试重连。。。。。。").ToArray();
        Assert.Equal(Enumerable.Repeat(new[] { "回调这个函数", "服务器未开启，尝试重连。。。。。。" }, 10).SelectMany(x => x), lines);
        Assert.Equal(10, CountLogs("服务器未开启，尝试重连。。。。。。", Engine.LogLevel.Info));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_each_attempt_and_ends_after_ten()
    {
        // A listener that never accepts: once its queue is full the kernel drops further handshakes.
        using var listener = Listen(backlog: 1);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The fillers occupy the listener's queue. A non-blocking connect throws while it is still
        // in progress, which is expected here, and the sockets stay in the list so that they hold
        // their places until the finally block.
        var fillers = new List<Socket>();
        for (int i = 0; i < 8; i++)
        {
            var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            f.Blocking = false;
            try { f.Connect(IPAddress.Loopback, port); } catch (SocketException) { }
            fillers.Add(f);
        }
        try
        {
            AppConst.SocketPort = port;
            // Ten attempts each run into this timeout, so a short one keeps the test quick.
            Net.Client.ConnectTimeout = 100;
            Net.SendConnect();
            Assert.True(StepUntil(() => Events.Count >= 1, 5000));
            Assert.Equal(Protocal.Disconnect, Events[0].Id);
            Assert.Equal(10, CountLogs("服务器未开启，尝试重连。。。。。。"));
            Assert.Equal(1, CountLogs(":>reconnect Distype:>Disconnect"));
        }
        finally
        {
            foreach (var f in fillers) f.Dispose();
        }
    }

    /// <summary>
    /// The full queue keeps the attempt pending, so closeConnect meets a connect that has neither
    /// succeeded nor failed. It must not count as a failed attempt: TryCount stays 0.
    /// </summary>
    [Fact]
    public void Closing_a_connect_in_flight_disposes_it_without_events_or_retries()
    {
        using var silent = Listen(backlog: 1);
        var fillers = new List<Socket>();
        for (int i = 0; i < 8; i++)
        {
            var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try { f.Connect(IPAddress.Loopback, ((IPEndPoint)silent.LocalEndpoint).Port); } catch (SocketException) { }
            fillers.Add(f);
        }
        try
        {
            AppConst.SocketPort = ((IPEndPoint)silent.LocalEndpoint).Port;
            Net.SendConnect();
            Net.closeConnect();
            for (int i = 0; i < 30; i++) { Frame(); Thread.Sleep(2); }
            Assert.Empty(Events);
            Assert.Equal(0, Net.Client.TryCount);

            using var live = Listen();
            using var server = Connect(live);
            server.Send(ServerFrame(12));
            Assert.True(StepUntil(() => Events.Count >= 2));
            // The list covers the whole test, so a late event from the abandoned attempt would
            // show up here as well.
            Assert.Equal(new[] { Protocal.Connect, 12 }, Events.Select(e => e.Id));
        }
        finally
        {
            foreach (var f in fillers) f.Dispose();
        }
    }

    [Fact]
    public void An_invalid_port_is_logged_without_an_event()
    {
        // Ports end at 65535, so no attempt can start; the error is logged and the script side
        // hears nothing.
        AppConst.SocketPort = 70000;
        Net.SendConnect();
        for (int i = 0; i < 10; i++) Frame();
        Assert.Empty(Events);
        Assert.Contains(Logs, l => l.level == Engine.LogLevel.Error && l.text.Contains("port"));
    }

    [Fact]
    public void Events_queued_while_the_pump_runs_go_out_in_the_same_pass()
    {
        // The hook adds event 2 while event 1 is being dispatched. The test on the id stops it
        // from queueing again for event 2, which would keep the pass going.
        RecordingCommand.OnEvent = id => { if (id == 1) NetworkManager.AddEvent(2, new ByteBuffer()); };
        NetworkManager.AddEvent(1, new ByteBuffer());
        Frame();
        Assert.Equal(new[] { 1, 2 }, Events.Select(e => e.Id));
        Assert.Equal(Events[0].Frame, Events[1].Frame);
    }
}
