using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;
using Tinderloft.Tests.Lua;

namespace Tinderloft.Tests.Platform;

/// A Lua host under the Android profile with the log cleared of the state's own start-up lines;
/// Java fakes and service fakes are dropped afterwards.
public abstract class PlatformFixture : LuaHostFixture
{
    protected readonly LuaState State;
    readonly (string, string, string) user = (SDKUser.channelName, SDKUser.userId, SDKUser.userName);

    protected PlatformFixture(int platform = PlatformCode.Android) : base(platform)
    {
        State = AddLuaManager().State;
        Logs.Clear();
    }

    protected object[] Run(string script) => State.DoString(script);

    public override void Dispose()
    {
        (SDKUser.channelName, SDKUser.userId, SDKUser.userName) = user;
        HYKBMain.ResetForTests();
        JavaBridge.Clear();
        PlatformServices.Reset();
        base.Dispose();
    }
}
