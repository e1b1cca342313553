using Tinderloft.Scripting;

namespace Tinderloft;

/// TakeShotUtil in the module "Tinderloft"; the image bytes are a script string taken as raw bytes.
[LuaBinding]
static class TakeShotUtilBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<TakeShotUtil>("Tinderloft")
            .Constructor(() => new TakeShotUtil())
            .Function("TakeShot", (string name) => { TakeShotUtil.TakeShot(name); })
            .Function("saveFileToStore", (byte[] bytes, string name) => TakeShotUtil.saveFileToStore(bytes, name, null))
            .Function("saveFileToStore", (byte[] bytes, string name, string folder) => TakeShotUtil.saveFileToStore(bytes, name, folder));
    }
}
