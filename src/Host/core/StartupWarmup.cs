using System;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Threading.Tasks;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// First-use costs of the start-up that touch no scene object (loading Lua and its modules, finding
/// the binding files, the JSON and ZIP readers of bundles, the package compiler), paid on a pool
/// thread while the main thread opens the window. A throwaway Lua state with every binding pays the
/// bridge's first registration; the Lua host waits for the warm-up before it builds the real one, so
/// the two never run at once.
public static class StartupWarmup
{
    static Task running = Task.CompletedTask;

    public static void Start(PlatformInfo platform)
    {
        // The update package is read before the engine runtime, which knows the folder, has started.
        BuiltInResources.Folder = Path.Combine(platform.DataFolder, "Resources");
        running = Task.Run(Run);
    }

    static void Run()
    {
        try
        {
            LuaState.Prepare(typeof(LuaManager).Assembly);
            using (var state = new LuaState()) state.RegisterBindings(typeof(LuaManager).Assembly);
            ContentManifest.Parse(Encoding.UTF8.GetBytes("{\"bundles\":[{\"name\":\"a\",\"dependencies\":[]}]}"));
            using (var ms = new MemoryStream())
            {
                using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
                using (var w = new StreamWriter(zip.CreateEntry("index.json", CompressionLevel.Fastest).Open()))
                    w.Write("{}");
                ms.Position = 0;
                using var read = new ZipArchive(ms, ZipArchiveMode.Read);
                using var r = new StreamReader(read.Entries[0].Open());
                r.ReadToEnd();
            }
            Ui.UIPackage.Precompile(StartUpCommand.BuiltInUpdatePackage);
        }
        catch (Exception e)
        {
            // Only time is lost: the start-up does the same work again when it needs it.
            Log.Warning("Start-up warm-up: " + e.Message);
        }
    }

    /// Waits (bounded) until the warm-up has finished.
    public static void Wait()
    {
        if (!running.Wait(TimeSpan.FromSeconds(10))) Log.Warning("Start-up warm-up: still running after 10 s; going on.");
    }
}
