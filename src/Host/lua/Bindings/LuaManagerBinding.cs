/*
 * Exposes LuaManager's instance methods to scripts; fixed signatures use lambdas, while
 * CallFunction works on the stack itself because its argument count varies.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

[LuaBinding]
static class LuaManagerBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<LuaManager>("Tinderloft")
            .Method("InitStart", m => m.InitStart())
            .Method("DoFile", (LuaManager m, string file) => m.DoFile(file))
            .Method("CallFunction", CallFunction)
            .Method("LuaGC", m => m.LuaGC())
            .Method("Close", m => m.Close());
    }

    // mgr:CallFunction(name, ...): the function's results, or nothing when it does not exist.
    static int CallFunction(LuaStack s)
    {
        var m = s.CheckSelf<LuaManager>();
        // Self fills slot 1, so in mgr:CallFunction("f", 7, 8) the name is at 2 and the arguments
        // start at 3.
        var name = s.CheckString(2);
        var args = ScriptArgs.From(s, 3);
        // Results are pushed before the finally block releases the arguments, which also happens
        // when the call throws.
        try { return ScriptArgs.PushResults(s, m.CallFunction(name, args)); }
        finally { ScriptArgs.Release(args); }
    }
}
