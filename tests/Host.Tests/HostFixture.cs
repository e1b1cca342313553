using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// A fresh headless runtime, facade and run-mode flags for each test.
public abstract class HostFixture : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tl-host-" + Guid.NewGuid().ToString("N"));
    protected Runtime Rt;
    protected HeadlessBackend Backend;

    protected HostFixture() : this(PlatformCode.LinuxPlayer) { }

    protected HostFixture(int platformCode)
    {
        Log.ToConsole = false;
        Rt = Headless.Start(Folder, out Backend, platformCode);
        AppFacade.ResetForTests();
        AppConst.DebugMode = false;
        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        Main.Instance = null;
    }

    protected void Frame(double seconds = 1.0 / 60) => Rt.Step(Backend, seconds);

    /// Frames until the condition holds, at most the given count.
    protected bool FramesUntil(Func<bool> condition, int maxFrames = 500)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            System.Threading.Thread.Sleep(1);
            Frame();
        }
        return condition();
    }

    public virtual void Dispose()
    {
        Rt.Shutdown();
        AppFacade.ResetForTests();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
