/*
 * Gives Lua scripts access to GameManager's resource and update checks and its download state,
 * each through a lambda that forwards to the C# member.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

/// GameManager in the module "Tinderloft"; the scripts reach it through LuaHelper.GetGameManager().
[LuaBinding]
static class GameManagerBinding
{
    static void Register(LuaBinder b)
    {
        // canDownLoad is static, so its accessors take no instance and every script shares one
        // value.
        b.Class<GameManager>("Tinderloft")
            .Method("CheckExtractResource", m => m.CheckExtractResource())
            .Method("OnResourceInited", m => m.OnResourceInited())
            .Method("NeedUpdateGameApk", m => m.NeedUpdateGameApk())
            .Field("DownloadItems", m => m.DownloadItems, (m, v) => m.DownloadItems = v)
            .Property("canDownLoad", () => GameManager.canDownLoad, v => GameManager.canDownLoad = v);
    }
}
