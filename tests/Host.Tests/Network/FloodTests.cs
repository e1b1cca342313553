/*
 * Tests the limits on NetworkManager's event queue with real loopback traffic and with events
 * added by a handler. A background thread sends frames while the test thread acts as the main
 * thread, calling Frame to dispatch them to RecordingCommand, whose callback counts them and
 * checks their order.
 */
using System;
using System.Diagnostics;
using System.Net.Sockets;
using System.Threading;

namespace Tinderloft.Tests.Network;

/// A server that floods tiny frames: the queue for the main thread stays bounded, each pass does a
/// bounded amount of work, and every frame still arrives, in order.
public class FloodTests : NetFixture
{
    const int Cap = 2000;
    // one read of 8192 bytes holds at most 2048 frames of 4 bytes
    const int OneRead = SocketClient.MAX_READ / 4;
    /// <summary>
    /// The limits are static and shared with other tests, so they are saved here and restored in
    /// Dispose.
    /// </summary>
    readonly int savedEvents = NetworkManager.MaxQueuedEvents;
    readonly long savedBytes = NetworkManager.MaxQueuedBytes;

    public override void Dispose()
    {
        NetworkManager.MaxQueuedEvents = savedEvents;
        NetworkManager.MaxQueuedBytes = savedBytes;
        base.Dispose();
    }

    /// <summary>
    /// Sends frames of four bytes, up to 1024 per chunk. The length field is 2 because it counts
    /// the id and there is no body. Ids are the low 16 bits of the frame's index, so they wrap to 0
    /// after 65535, and the receiver masks its own count the same way.
    /// </summary>
    static void Flood(Socket s, int frames)
    {
        var chunk = new byte[4096];
        int sent = 0;
        s.SendTimeout = 60_000;
        try
        {
            while (sent < frames)
            {
                int n = Math.Min(chunk.Length / 4, frames - sent);
                for (int i = 0; i < n; i++)
                {
                    int id = (sent + i) & 0xFFFF;
                    chunk[i * 4] = 2; chunk[i * 4 + 1] = 0;
                    chunk[i * 4 + 2] = (byte)id; chunk[i * 4 + 3] = (byte)(id >> 8);
                }
                s.Send(chunk, 0, n * 4, SocketFlags.None);
                sent += n;
            }
        }
        catch (SocketException) { } // the test has ended the connection
    }

    [Fact]
    public void A_flood_of_empty_frames_is_read_only_as_fast_as_the_main_thread_drains_it()
    {
        NetworkManager.MaxQueuedEvents = Cap;
        const int total = 400_000;
        using var listener = Listen();
        using var server = Connect(listener);
        int received = 0, outOfOrder = 0, thisFrame = 0;
        // Set after Connect has consumed the connect event, which would otherwise be counted as a
        // frame and upset the order check.
        RecordingCommand.OnEvent = id =>
        {
            if (id != (received & 0xFFFF)) outOfOrder++;
            received++;
            thisFrame++;
        };
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        var flood = new Thread(() => Flood(server, total)) { IsBackground = true };
        flood.Start();
        // a main thread that is busy elsewhere for a while: the reader must not run ahead of it
        Thread.Sleep(300);
        int maxPending = 0, maxPerFrame = 0;
        for (int f = 0; f < 50_000 && received < total; f++)
        {
            // Sampled before Frame drains the queue, when it is at its fullest.
            maxPending = Math.Max(maxPending, NetworkManager.PendingEvents);
            thisFrame = 0;
            Frame();
            maxPerFrame = Math.Max(maxPerFrame, thisFrame);
            if (thisFrame == 0) Thread.Sleep(1);
        }
        Assert.True(flood.Join(30_000), "the server could not send everything");

        Assert.Equal(total, received);
        Assert.Equal(0, outOfOrder);
        // The queue may pass its cap by one read, since a read that began below the cap can still
        // add its frames: 2000 + 2048 = 4048.
        Assert.True(maxPending <= Cap + OneRead, $"{maxPending} events waited at once");
        // Twice that bound, 8096, leaves room for events that arrive while the pass is running.
        Assert.True(maxPerFrame <= 2 * (Cap + OneRead), $"{maxPerFrame} events in one frame");
        Assert.True(Process.GetCurrentProcess().PeakWorkingSet64 - peak < 512L << 20, "peak memory grew without bound");
    }

    [Fact]
    public void Events_queued_by_a_script_during_a_pass_are_dispatched_in_that_pass()
    {
        NetworkManager.MaxQueuedEvents = 1;
        int seen = 0;
        RecordingCommand.OnEvent = id =>
        {
            seen++;
            // Ids 1 to 4 each queue their successor, so one Frame must dispatch five events
            // although the cap is 1. AddEvent can't wait for room here, because it runs inside the
            // pass that empties the queue.
            if (id < 5) NetworkManager.AddEvent(id + 1, new ByteBuffer());
        };
        NetworkManager.AddEvent(1, new ByteBuffer());
        Frame();
        Assert.Equal(5, seen);
        Assert.Equal(0, NetworkManager.PendingEvents);
    }
}
