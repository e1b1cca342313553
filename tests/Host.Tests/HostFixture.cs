using System;
using System.Collections.Concurrent;
using System.IO;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// A fresh headless runtime, facade and run-mode flags for each test, with a capture of the log.
public abstract class HostFixture : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tl-host-" + Guid.NewGuid().ToString("N"));
    protected Runtime Rt;
    protected HeadlessBackend Backend;
    protected readonly ConcurrentQueue<(string text, LogLevel level)> Logs = new();
    readonly Action<string, string, LogLevel> hook;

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
        // A console that a boot starts in the editor profile opens no socket unless a test asks for one.
        HostSettings.Set("ConsoleToolPort", "0");
        HostSettings.Set("ConsoleLocalPort", "0");
        GameManager.ResetForTests();
        Ui.UIPackage.RemoveAllPackages();
        Services.StoreServices.Reset();
        SDKUser.channelName = "IOS";
        SDKUser.userId = SDKUser.userName = null;
        hook = (t, _, l) => Logs.Enqueue((t, l));
        Log.MessageLogged += hook;
    }

    protected void Frame(double seconds = 1.0 / 60) => Rt.Step(Backend, seconds);

    /// Steps frames until the condition holds; a bounded loop that yields to other threads.
    protected bool StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame();
            Thread.Sleep(1);
        }
        return done();
    }

    /// The texts logged so far, in order.
    protected System.Collections.Generic.List<string> Logged
    {
        get
        {
            var texts = new System.Collections.Generic.List<string>();
            foreach (var (t, _) in Logs) texts.Add(t);
            return texts;
        }
    }

    protected int CountLogs(string text, LogLevel? level = null)
    {
        int n = 0;
        foreach (var (t, l) in Logs) if (t.Contains(text) && (level == null || l == level)) n++;
        return n;
    }

    protected T AddManager<T>(string name) where T : Manager, new()
    {
        AppFacade.Instance.AddManager<T>(name);
        return AppFacade.Instance.GetManager<T>(name);
    }

    public virtual void Dispose()
    {
        Log.MessageLogged -= hook;
        Rt.Shutdown();
        AppFacade.ResetForTests();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// A host fixture whose scene already holds the object "GameManager" that receives the managers.
public abstract class ManagerFixture : HostFixture
{
    protected readonly GameObject ManagerObject;

    protected ManagerFixture() : this(PlatformCode.LinuxPlayer) { }

    protected ManagerFixture(int platformCode) : base(platformCode) => ManagerObject = new GameObject("GameManager");
}
