using System;
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

/// A headless runtime with the scene object "GameManager", a fresh facade and a log recorder.
public abstract class LuaHostFixture : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tl-lua-" + Guid.NewGuid().ToString("N"));
    protected readonly Runtime Rt;
    protected readonly HeadlessBackend Backend;
    protected readonly GameObject ManagerObject;
    protected readonly List<string> Logged = new();
    readonly Action<string, string, LogLevel> hook;
    readonly bool debug = AppConst.DebugMode, bundle = AppConst.LuaBundleMode;

    protected LuaHostFixture(int platform = PlatformCode.LinuxPlayer)
    {
        Log.ToConsole = false;
        hook = (text, _, _) => { lock (Logged) Logged.Add(text); };
        Log.MessageLogged += hook;
        Rt = Headless.Start(Folder, out Backend, platform);
        AppFacade.ResetForTests();
        Main.Instance = null;
        ManagerObject = new GameObject("GameManager");
    }

    protected string DataPath => Util.DataPath;

    /// Writes a script below a folder, making folders as needed.
    protected static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }

    protected LuaManager AddLuaManager()
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        return AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
    }

    protected void Frame(double seconds = 1.0 / 60) => Rt.Step(Backend, seconds);

    public virtual void Dispose()
    {
        var mgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        mgr?.Close();
        Rt.Shutdown();
        Log.MessageLogged -= hook;
        LuaState.ErrorHook = null;
        AppConst.DebugMode = debug;
        AppConst.LuaBundleMode = bundle;
        AppFacade.ResetForTests();
        Main.Instance = null;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
