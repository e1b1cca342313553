using Tinderloft.Scripting;
using Tinderloft.Ui;

namespace Tinderloft;

/// LuaBehaviour in the module "Tinderloft": click handlers of toolkit buttons, held until removed.
[LuaBinding]
static class LuaBehaviourBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<LuaBehaviour>("Tinderloft")
            .Method("AddClick", (LuaBehaviour l, GObject go, LuaFunction f) => l.AddClick(go, f))
            .Method("RemoveClick", (LuaBehaviour l, GObject go) => l.RemoveClick(go))
            .Method("ClearClick", l => l.ClearClick());
    }
}
