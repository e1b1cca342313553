using System;
using System.Collections;
using System.IO;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.App;

/// Runs the game in a window. Options: --frames N (stop after N frames), --screenshot FILE (capture
/// the last frame to PNG), --headless (no window), --size WxH, --demo ui (the toolkit's test screen), --demo sort (depth sorting), --demo behaviours (the scene behaviours).
/// "build-content" packs content.
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "build-content") return ContentBuilder.Run(args);
        int frames = -1, width = 1136, height = 640;
        string screenshot = null, demo = null;
        bool headless = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--screenshot": screenshot = Path.GetFullPath(args[++i]); break;
                case "--headless": headless = true; break;
                case "--demo": demo = args[++i]; break;
                case "--size":
                    var wh = args[++i].Split('x');
                    width = int.Parse(wh[0]); height = int.Parse(wh[1]);
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }

        if (demo != null && demo != "ui" && demo != "sort" && demo != "behaviours")
        {
            Console.Error.WriteLine("unknown demo " + demo);
            return 2;
        }

        PlatformInfo platform = null;
        IBackend backend;
        if (headless)
        {
            platform = Prepare();
            backend = new HeadlessBackend(width, height);
        }
        else
        {
            // Most of a start-up's wait is the window opening: the settings, the log file and the
            // warm-up are made ready meanwhile, on a thread of their own, and are there before
            // anything may log.
            ExceptionDispatchInfo unprepared = null;
            var preparing = new Thread(() =>
            {
                try { platform = Prepare(); }
                catch (Exception e) { unprepared = ExceptionDispatchInfo.Capture(e); }
            }) { Name = "Start-up settings" };
            preparing.Start();
            backend = new RaylibBackend(width, height, AppConst.AppName, () =>
            {
                preparing.Join();
                unprepared?.Throw();
            });
        }
        var rt = Runtime.Start(backend, platform);
        // The Android profile on a desktop talks to Java stand-ins, never to nothing.
        if (platform.Code == PlatformCode.Android) Services.AndroidStandIns.Install(backend.ScreenHeight);
        // Ctrl-C or a TERM ends the game as its window's close button does; a second one, with the
        // handlers gone, ends the process at once.
        PosixSignalRegistration term = null, interrupt = null;
        void QuitOnSignal(PosixSignalContext c)
        {
            c.Cancel = true;
            rt.MainThread.Enqueue(rt.Quit);
            term?.Dispose();
            interrupt?.Dispose();
        }
        term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        try
        {
            Component boot = demo switch
            {
                "ui" => UiDemo.Build(),
                "sort" => SortDemo.Build(),
                "behaviours" => BehaviourDemo.Build(),
                _ => FirstScene.Build(),
            };
            int ran = 0;
            if (screenshot != null) boot.StartTask(CaptureAt(frames, screenshot));
            rt.Run(() => frames < 0 || ran++ < frames);
        }
        finally
        {
            term.Dispose();
            interrupt.Dispose();
            rt.Shutdown();
            Log.CloseFile();
        }
        return 0;
    }

    static PlatformInfo Prepare()
    {
        var platform = PlatformInfo.FromEnvironment();
        Directory.CreateDirectory(platform.PersistentDataFolder);
        Log.OpenFile(Path.Combine(platform.PersistentDataFolder, "Player.log"));
        // Under the Android profile the data folder is the package archive: host.conf lies beside it.
        HostSettings.Load(Path.Combine(File.Exists(platform.DataFolder) ? Path.GetDirectoryName(platform.DataFolder) : platform.DataFolder, "host.conf"));
        HostSettings.ApplyLimits();
        StartupWarmup.Start(platform);
        return platform;
    }

    static IEnumerator CaptureAt(int frames, string path)
    {
        // With 5 frames this yields four times before the end-of-frame wait. With 1, or no limit,
        // it doesn't yield at all and the capture comes at the first end of frame.
        for (int i = 1; i < Math.Max(1, frames); i++) yield return null;
        yield return WaitForEndOfFrame.Instance;
        Screen.Capture().SavePng(path);
        Log.Info("Screenshot written to " + path);
    }
}
