/*
 * Lets scripts drive the game-server connection and queue events of their own; all but CallMethod
 * forward directly to NetworkManager.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

[LuaBinding]
static class NetworkManagerBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<NetworkManager>("Tinderloft")
            .Method("SendConnect", m => m.SendConnect())
            .Method("SendMessage", (NetworkManager m, ByteBuffer buffer) => m.SendMessage(buffer))
            .Method("closeConnect", m => m.closeConnect())
            .Method("OnInit", m => m.OnInit())
            .Method("Unload", m => m.Unload())
            .Method("reconnectCallback", m => m.reconnectCallback())
            .Method("CallMethod", CallMethod)
            .Function("AddEvent", (int id, ByteBuffer data) => NetworkManager.AddEvent(id, data));
    }

    // mgr:CallMethod(name, ...): the results of Network.<name>, or nothing.
    static int CallMethod(LuaStack s)
    {
        var m = s.CheckSelf<NetworkManager>();
        var func = s.CheckString(2);
        // Index 1 is the manager and 2 the function name, so the forwarded arguments start at 3.
        var args = ScriptArgs.From(s, 3);
        // Results are pushed before the arguments are released, and the release also happens when
        // the call throws.
        try { return ScriptArgs.PushResults(s, m.CallMethod(func, args)); }
        finally { ScriptArgs.Release(args); }
    }
}
