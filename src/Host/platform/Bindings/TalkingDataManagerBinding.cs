/*
 * Forwards script analytics calls to TalkingDataManager, whose setters share one account per
 * process.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

/// TalkingDataManager at global level: static operations only.
[LuaBinding]
static class TalkingDataManagerBinding
{
    static void Register(LuaBinder b)
    {
        // SetAccount must come first: until an account is stored, the name, level, age and server
        // setters only log an error. OnEvent needs no account but throws on a null table.
        b.Class<TalkingDataManager>(null)
            .Function("SetAccount", (string id) => TalkingDataManager.SetAccount(id))
            .Function("SetAccountName", (string name) => TalkingDataManager.SetAccountName(name))
            .Function("SetLevel", (int level) => TalkingDataManager.SetLevel(level))
            .Function("SetAge", (int age) => TalkingDataManager.SetAge(age))
            .Function("SetGameServer", (string server) => TalkingDataManager.SetGameServer(server))
            .Function("OnEvent", (string id, LuaTable parameters) => TalkingDataManager.OnEvent(id, parameters));
    }
}
