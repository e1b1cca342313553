/*
 * Publishes LuaHelper's static calls to scripts through one chained registration, each lambda
 * forwarding its arguments unchanged and returning what LuaHelper returns.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

/// LuaHelper in the module "Tinderloft". The pass-through calls do not release their function.
[LuaBinding]
static class LuaHelperBinding
{
    static void Register(LuaBinder b)
    {
        // The string argument makes GetType resolve to LuaHelper's own static method, not the
        // parameterless one inherited from object.
        b.Class<LuaHelper>("Tinderloft")
            .Function("GetType", (string name) => LuaHelper.GetType(name))
            .Function("GetResManager", () => LuaHelper.GetResManager())
            .Function("GetNetManager", () => LuaHelper.GetNetManager())
            .Function("GetSoundManager", () => LuaHelper.GetSoundManager())
            .Function("GetGameManager", () => LuaHelper.GetGameManager())
            .Function("OnCallLuaFunc", (byte[] data, LuaFunction f) => LuaHelper.OnCallLuaFunc(data, f))
            .Function("OnJsonCallFunc", (string data, LuaFunction f) => LuaHelper.OnJsonCallFunc(data, f));
    }
}
