using System;
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

/// A headless runtime with the scene object "GameManager", a fresh facade and a log recorder.
public abstract class LuaHostFixture : ManagerFixture
{
    protected readonly List<string> Logged = new();
    readonly Action<string, string, LogLevel> hook;

    protected LuaHostFixture(int platform = PlatformCode.LinuxPlayer)
    {
        Rt.Platform.Code = platform;
        hook = (text, _, _) => { lock (Logged) Logged.Add(text); };
        Log.MessageLogged += hook;
    }

    protected string DataPath => Util.DataPath;

    /// Writes a script below a folder, making folders as needed.
    protected static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }

    protected LuaManager AddLuaManager() => AddManager<LuaManager>(ManagerName.Lua);

    public override void Dispose()
    {
        var mgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        mgr?.Close();
        Log.MessageLogged -= hook;
        LuaState.ErrorHook = null;
        Main.Instance = null;
        base.Dispose();
    }
}
