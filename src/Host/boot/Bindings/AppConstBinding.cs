/*
 * Exposes AppConst to Lua scripts as a class under "Tinderloft". Each entry is a delegate that
 * reads or writes the static member when a script uses it, so host and scripts share one set of
 * values and later changes are seen on both sides.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

[LuaBinding]
static class AppConstBinding
{
    static void Register(LuaBinder b)
    {
        // Entries with two delegates are writable from scripts; those with one are given no
        // setter. The getters for platform, FrameworkRoot, DeviceBitType and UUID reach
        // Runtime.Current only when called, so registering the class does not evaluate them. UUID,
        // for example, checks the "DeviceId" setting on each read before falling back to the
        // runtime's id. Constructed instances carry no state of their own, since the values are
        // static or constant.
        b.Class<AppConst>("Tinderloft")
            .Property("DebugMode", () => AppConst.DebugMode, v => AppConst.DebugMode = v)
            .Property("UpdateMode", () => AppConst.UpdateMode, v => AppConst.UpdateMode = v)
            .Property("LuaByteMode", () => AppConst.LuaByteMode, v => AppConst.LuaByteMode = v)
            .Property("LuaBundleMode", () => AppConst.LuaBundleMode, v => AppConst.LuaBundleMode = v)
            .Property("AndroidVersion", () => AppConst.AndroidVersion, v => AppConst.AndroidVersion = v)
            .Property("IOSVersion", () => AppConst.IOSVersion, v => AppConst.IOSVersion = v)
            .Property("UserId", () => AppConst.UserId, v => AppConst.UserId = v)
            .Property("SocketPort", () => AppConst.SocketPort, v => AppConst.SocketPort = v)
            .Property("SocketAddress", () => AppConst.SocketAddress, v => AppConst.SocketAddress = v)
            // the two fixed flags reach the scripts as the numbers 0 and 1
            .Property("ExampleMode", () => AppConst.ExampleMode ? 1 : 0)
            .Property("TimerInterval", () => AppConst.TimerInterval)
            .Property("GameFrameRate", () => AppConst.GameFrameRate)
            .Property("AppName", () => AppConst.AppName)
            .Property("LuaTempDir", () => AppConst.LuaTempDir)
            .Property("AppPrefix", () => AppConst.AppPrefix)
            .Property("ExtName", () => AppConst.ExtName)
            .Property("AssetDir", () => AppConst.AssetDir)
            .Property("IOSAssetDir", () => AppConst.IOSAssetDir)
            .Property("needLiveCode", () => AppConst.needLiveCode ? 1 : 0)
            .Property("WebUrl", () => AppConst.WebUrl)
            .Property("AndroidUrl", () => AppConst.AndroidUrl)
            .Property("backupUrl", () => AppConst.backupUrl)
            .Property("platform", () => AppConst.platform)
            .Property("FrameworkRoot", () => AppConst.FrameworkRoot)
            .Property("DeviceBitType", () => AppConst.DeviceBitType)
            .Property("UUID", () => AppConst.UUID)
            .Function("GetAppVersionCode", () => AppConst.GetAppVersionCode())
            .Constructor(() => new AppConst());
    }
}
