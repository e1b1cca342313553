using Tinderloft.Scripting;

namespace Tinderloft;

/// The framework's base components and the signed-in account, at global level.
[LuaBinding]
static class CoreClassesBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<Base>(null);
        b.Class<Manager>(null);
        b.Class<View>(null);
        b.Class<SDKUser>(null)
            .Property("channelName", () => SDKUser.channelName, v => SDKUser.channelName = v)
            .Property("userId", () => SDKUser.userId, v => SDKUser.userId = v)
            .Property("userName", () => SDKUser.userName, v => SDKUser.userName = v);
    }
}
