using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Tinderloft.Tests.Network;

/// A server that reads in small pieces with pauses: the kernel takes a frame in parts while more
/// frames queue behind it, and every frame still leaves whole and in order.
public class SlowReaderTests : NetFixture
{
    static byte[] Read(Socket s, int n)
    {
        s.ReceiveTimeout = 10000;
        var got = new MemoryStream();
        var piece = new byte[16384];
        while (got.Length < n)
        {
            int r = s.Receive(piece, 0, (int)Math.Min(piece.Length, n - got.Length), SocketFlags.None);
            if (r == 0) throw new EndOfStreamException("closed after " + got.Length + " bytes");
            got.Write(piece, 0, r);
            Thread.Sleep(1);
        }
        return got.ToArray();
    }

    [Fact]
    public void Frames_sent_while_a_slow_reader_takes_parts_arrive_whole_and_in_order()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        server.ReceiveBufferSize = 65536;
        var expected = new List<byte>();
        var bodies = new List<byte[]>();
        for (int i = 0; i < 200; i++)
        {
            var body = new byte[1 + (i * 7919) % 60000];
            for (int k = 0; k < body.Length; k++) body[k] = (byte)(k * 13 + i);
            bodies.Add(body);
            expected.Add((byte)(body.Length >> 8));
            expected.Add((byte)body.Length);
            expected.AddRange(body);
        }
        var reader = Task.Run(() => Read(server, expected.Count));
        // Sent in bursts while the reader works, so frames join the queue with a send on the wire.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = new ByteBuffer();
            b.WriteBuffer(bodies[i]);
            Net.SendMessage(b);
            if (i % 8 == 7) Thread.Sleep(2);
        }
        var got = Bounded.Result(reader, 60);
        Assert.Equal(expected.ToArray(), got);
        Assert.Equal(0, CountLogs("OnWrite"));
    }
}
