using System;
using System.IO;
using System.Net;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;

namespace Tinderloft.DevServer;

/// dev-server --content DIR [--ready FILE] [--http-port N] [--game-port N] [--host ADDR]
/// Serves DIR over HTTP and runs the demo game server; port 0 (the default) takes free ports.
/// The ports in use are written to the ready file as "http=N" and "game=N" lines. Stops on
/// Ctrl-C, SIGTERM, or when its standard input closes (with --stop-on-stdin).
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string content = null, ready = null;
        int httpPort = 0, gamePort = 0;
        var address = IPAddress.Loopback;
        bool stopOnStdin = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content": content = args[++i]; break;
                case "--ready": ready = args[++i]; break;
                case "--http-port": httpPort = int.Parse(args[++i]); break;
                case "--game-port": gamePort = int.Parse(args[++i]); break;
                case "--host": address = IPAddress.Parse(args[++i]); break;
                case "--stop-on-stdin": stopOnStdin = true; break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }
        if (content == null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("usage: Tinderloft.DevServer --content <published content folder> [--ready FILE]");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        // SIGTERM (run.sh's exit, a service manager), SIGINT (Ctrl-C) and SIGQUIT end the wait below,
        // so the servers close and the process ends.
        PosixSignalRegistration Stop(PosixSignal signal) => PosixSignalRegistration.Create(signal, c => { c.Cancel = true; stop.Cancel(); });
        using var term = Stop(PosixSignal.SIGTERM);
        using var interrupt = Stop(PosixSignal.SIGINT);
        using var quit = Stop(PosixSignal.SIGQUIT);
        if (stopOnStdin) _ = Task.Run(() => { Console.In.ReadToEnd(); stop.Cancel(); });

        await using var web = await ContentServer.Start(Path.GetFullPath(content), address, httpPort);
        using var game = GameServer.Start(address, gamePort);
        Console.WriteLine($"content server http://{address}:{web.Port}/ serving {Path.GetFullPath(content)}");
        Console.WriteLine($"game server {address}:{game.Port}");
        if (ready != null)
        {
            var tmp = ready + ".tmp";
            File.WriteAllText(tmp, $"http={web.Port}\ngame={game.Port}\n");
            File.Move(tmp, ready, true);
        }
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        Console.WriteLine("development server stopped");
        return 0;
    }
}
