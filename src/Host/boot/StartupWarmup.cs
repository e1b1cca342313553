using System;
using System.IO;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// First-use costs of the start-up that touch no scene object (loading Lua and its modules, finding
/// the binding files, the JSON and ZIP readers of bundles, the HTTP client, the package compiler, and
/// in the editor profile the console's socket), paid on a thread of its own while the main thread opens the window.
/// A throwaway Lua state with every binding pays the bridge's first registration; the Lua host waits
/// for the warm-up before it builds the real one, so the two never run at once.
public static class StartupWarmup
{
    static Thread running;

    public static void Start(PlatformInfo platform)
    {
        // The update package is read before the engine runtime, which knows the folder, has started.
        BuiltInResources.Folder = Path.Combine(platform.DataFolder, "Resources");
        bool console = platform.Code == PlatformCode.WindowsEditor;
        // A thread of its own, started at once: the pool may not have a worker free this early.
        running = new Thread(() => Run(console)) { IsBackground = true, Name = "Start-up warm-up" };
        running.Start();
    }

    static void Run(bool console)
    {
        try
        {
            LuaState.Prepare(typeof(LuaManager).Assembly);
            using (var state = new LuaState()) state.RegisterBindings(typeof(LuaManager).Assembly);
            ContentManifest.Parse(Encoding.UTF8.GetBytes("{\"bundles\":[{\"name\":\"a\",\"dependencies\":[]}]}"));
            WarmBundleReader();
            Engine.WebRequest.Prepare();
            Ui.UIPackage.Precompile(StartUpCommand.BuiltInUpdatePackage);
            if (console) WarmSockets();
        }
        catch (Exception e)
        {
            // Only time is lost: the start-up does the same work again when it needs it.
            Log.Warning("Start-up warm-up: " + e.Message);
        }
    }

    // A bundle of one text asset with a sprite record: the ZIP reader and the index's JSON metadata.
    static void WarmBundleReader()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var w = new StreamWriter(zip.CreateEntry("index.json", CompressionLevel.Fastest).Open()))
                w.Write("{\"format\":1,\"name\":\"warm-up\",\"assets\":[{\"name\":\"a\",\"file\":\"a.txt\",\"kind\":\"text\",\"entry\":\"assets/a\"," +
                        "\"sprites\":[{\"name\":\"s\",\"rect\":[0,0,1,1],\"pivot\":[0.5,0.5]}]}]}");
            using (var w = new StreamWriter(zip.CreateEntry("assets/a", CompressionLevel.Fastest).Open()))
                w.Write("a");
        }
        ContentBundle.OpenFromMemory(ms.ToArray(), "warm-up")?.Unload(true);
    }

    // The developer console's first datagram opens a UDP socket and its receive loop: one datagram to
    // a socket of our own on loopback pays that, and nothing leaves the machine.
    static void WarmSockets()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var buffer = new byte[1];
        var receive = s.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0));
        s.SendTo(buffer, s.LocalEndPoint);
        receive.Wait(TimeSpan.FromSeconds(1));
    }

    /// Waits (bounded) until the warm-up has finished.
    public static void Wait()
    {
        if (running != null && !running.Join(TimeSpan.FromSeconds(10))) Log.Warning("Start-up warm-up: still running after 10 s; going on.");
    }
}
