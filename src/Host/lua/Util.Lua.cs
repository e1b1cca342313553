using System;
using Tinderloft.Engine;

namespace Tinderloft;

public partial class Util
{
    /// Unloads the engine's assets that nothing refers to (tests may count the runs).
    internal static Action UnloadUnusedAssets = () => UnusedAssets.Unload();

    /// Calls a function of a script module; nothing when the Lua manager or the function is missing.
    public static object[] CallMethod(string module, string func, params object[] args)
    {
        var luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (luaMgr == null) return null;
        return luaMgr.CallFunction(module + "." + func, args);
    }

    /// Frees memory: a full managed collection, unused engine assets, then a full Lua collection.
    public static void ClearMemory()
    {
        GC.Collect();
        UnloadUnusedAssets?.Invoke();
        var luaMgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (luaMgr != null) luaMgr.LuaGC();
    }
}
