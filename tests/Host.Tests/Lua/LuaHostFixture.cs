using System;
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

/// A headless runtime with the scene object "GameManager", a fresh facade and a log recorder.
public abstract class LuaHostFixture : ManagerFixture
{
    protected LuaHostFixture(int platform = PlatformCode.LinuxPlayer) => Rt.Platform.Code = platform;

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
        LuaState.ErrorHook = null;
        Main.Instance = null;
        base.Dispose();
    }
}
