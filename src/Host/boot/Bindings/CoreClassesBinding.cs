/*
 * Registers the component base classes and SDKUser with Lua under a null namespace, so scripts can
 * deliver messages to views and share the account data with the host.
 */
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
        b.Class<View>(null)
            .Method("OnMessage", (View v, IMessage message) => v.OnMessage(message));
        // The account values are static, so constructing another SDKUser does not start a separate
        // account.
        b.Class<SDKUser>(null)
            .Constructor(() => new SDKUser())
            .Property("channelName", () => SDKUser.channelName, v => SDKUser.channelName = v)
            .Property("userId", () => SDKUser.userId, v => SDKUser.userId = v)
            .Property("userName", () => SDKUser.userName, v => SDKUser.userName = v);
    }
}
