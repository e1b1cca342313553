/*
 * Accepts TCP connections for the demo game and answers each from its own task. Start opens the
 * listener and leaves Accept running in the background; Accept hands each client to Serve, which
 * sends the greeting, then loops, reading a payload through ReadExactly and returning it through
 * Send. The tasks share the stop token, so cancelling it in Dispose ends the accept loop and the
 * pending reads and writes.
 */
using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Tinderloft.DevServer;

/// The demo game server. To the client: a 16-bit little-endian length, then the message (a 16-bit
/// little-endian id and its body). From the client: a 16-bit big-endian length and the payload the
/// scripts built. On connect it sends the greeting (id 1); every client payload comes back as a
/// message of its own (the scripts put their id first, so an echo keeps it).
public sealed class GameServer : IDisposable
{
    public const ushort GreetingId = 1;
    public const string Greeting = "Welcome to the Tinderloft demo server";

    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    public int Port { get; }

    GameServer(TcpListener listener)
    {
        this.listener = listener;
        // Read from the listener after it has started, so a requested port 0 shows here as the
        // port the system picked.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static GameServer Start(IPAddress address, int port)
    {
        var l = new TcpListener(address, port);
        l.Start();
        var server = new GameServer(l);
        _ = Task.Run(server.Accept);
        return server;
    }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            var remote = client.Client.RemoteEndPoint;
            Console.WriteLine($"game: {remote} connected");
            try
            {
                var stream = client.GetStream();
                var body = Encoding.UTF8.GetBytes(Greeting);
                var greeting = new byte[2 + body.Length];
                greeting[0] = (byte)GreetingId;
                greeting[1] = GreetingId >> 8;
                body.CopyTo(greeting, 2);
                await Send(stream, greeting);
                var header = new byte[2];
                while (true)
                {
                    if (!await ReadExactly(stream, header)) break;
                    // High byte first: 01 02 gives 258. Two bytes cap a payload at 65535.
                    int length = header[0] << 8 | header[1];
                    var payload = new byte[length];
                    if (!await ReadExactly(stream, payload)) break;
                    Console.WriteLine($"game: {remote} sent {length} bytes; echoed");
                    // A payload under two bytes has no room for an id, so it is read but not sent
                    // back.
                    if (length >= 2) await Send(stream, payload);
                }
            }
            catch (Exception e) when (e is System.IO.IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                Console.WriteLine($"game: {remote} failed: {e.Message}");
            }
            Console.WriteLine($"game: {remote} closed");
        }
    }

    /// <summary>
    /// False means the stream ended, between frames or inside one, and Serve leaves its loop; other
    /// failures reach Serve's catch. An empty buffer gives true, so a zero length keeps the
    /// connection open.
    /// </summary>
    async Task<bool> ReadExactly(NetworkStream stream, byte[] buffer)
    {
        try
        {
            await stream.ReadExactlyAsync(buffer, stop.Token);
            return true;
        }
        catch (System.IO.EndOfStreamException) { return false; }
    }

    Task Send(NetworkStream stream, byte[] message)
    {
        var frame = new byte[2 + message.Length];
        // Low byte first, the reverse of the incoming header: 300 goes out as 2C 01. Echoes fit
        // because their length arrived in 16 bits.
        frame[0] = (byte)message.Length;
        frame[1] = (byte)(message.Length >> 8);
        message.CopyTo(frame, 2);
        return stream.WriteAsync(frame, stop.Token).AsTask();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
