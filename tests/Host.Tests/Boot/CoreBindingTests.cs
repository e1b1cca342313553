/*
 * Checks how C# members look from Lua scripts: which can be written, which refuse it, and how
 * numbers and objects cross over. A test adds a Lua manager from the fixture and runs short
 * scripts on its State, then reads the results from the returned array or from the C# side. The
 * bound members are static, so values written by a script are saved first and restored in a
 * finally block.
 */
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

public class CoreBindingTests : LuaHostFixture
{
    /// <summary>
    /// Keeps the last message it was given, so that the test can check that the same object came
    /// through.
    /// </summary>
    sealed class ScriptView : View
    {
        public IMessage Got;
        public override void OnMessage(IMessage message) => Got = message;
    }

    [Theory]
    [InlineData("Tinderloft.AppConst.DebugMode", "true")]
    [InlineData("Tinderloft.AppConst.UpdateMode", "false")]
    [InlineData("Tinderloft.AppConst.LuaByteMode", "true")]
    [InlineData("Tinderloft.AppConst.LuaBundleMode", "false")]
    [InlineData("Tinderloft.AppConst.AndroidVersion", "20")]
    [InlineData("Tinderloft.AppConst.IOSVersion", "1")]
    [InlineData("Tinderloft.AppConst.UserId", "'u1'")]
    [InlineData("Tinderloft.AppConst.SocketPort", "9000")]
    [InlineData("Tinderloft.AppConst.SocketAddress", "'127.0.0.1'")]
    [InlineData("SDKUser.channelName", "'hykb'")]
    [InlineData("SDKUser.userId", "'id'")]
    [InlineData("SDKUser.userName", "'name'")]
    public void ReadWriteMembersTakeScriptWrites(string member, string value)
    {
        var mgr = AddLuaManager();
        var saved = mgr.State.DoString("return " + member)[0];
        try
        {
            // The script writes the value and reads it back itself, so a member that accepted the
            // write but dropped it would give false.
            var r = mgr.State.DoString(member + " = " + value + " return " + member + " == " + value);
            Assert.Equal(true, r[0]);
        }
        finally
        {
            // The old value may be a string, a number or a boolean, so it goes back through a
            // global instead of being spelled out in script text.
            mgr.State.SetGlobal("saved", saved);
            mgr.State.DoString(member + " = saved");
        }
    }

    [Fact]
    public void IntegersFromScriptsGiveZeroForNumbersNotFiniteAndKeepTheLowBitsOfHugeOnes()
    {
        var mgr = AddLuaManager();
        int saved = AppConst.SocketPort;
        try
        {
            // The infinities and the NaN must be written as zeros: 4, 4 and 2 bytes. 2^64 + 4096
            // keeps its low 32 bits, which are 4096 or 0x1000, and its lowest byte comes first: 00
            // 10 00 00.
            var r = mgr.State.DoString(@"
                Tinderloft.AppConst.SocketPort = 1/0
                local b = Tinderloft.ByteBuffer.New()
                b:WriteInt(1/0) b:WriteInt(-1/0) b:WriteShort(0/0) b:WriteInt(2^64 + 4096)
                return Tinderloft.AppConst.SocketPort, b");
            Assert.Equal(0.0, r[0]);
            Assert.Equal(System.Convert.FromHexString("00000000" + "00000000" + "0000" + "00100000"), ((ByteBuffer)r[1]).ToBytes());
        }
        finally { AppConst.SocketPort = saved; }
    }

    [Theory]
    [InlineData("AppName", "'x'")]
    [InlineData("LuaTempDir", "'x'")]
    [InlineData("AppPrefix", "'x'")]
    [InlineData("ExtName", "'x'")]
    [InlineData("AssetDir", "'x'")]
    [InlineData("IOSAssetDir", "'x'")]
    [InlineData("AndroidUrl", "'x'")]
    [InlineData("backupUrl", "'x'")]
    [InlineData("WebUrl", "'x'")]
    [InlineData("platform", "1")]
    [InlineData("FrameworkRoot", "'x'")]
    [InlineData("DeviceBitType", "32")]
    [InlineData("UUID", "'x'")]
    [InlineData("ExampleMode", "1")]
    [InlineData("TimerInterval", "2")]
    [InlineData("GameFrameRate", "30")]
    [InlineData("needLiveCode", "0")]
    public void FixedAndComputedAppConstValuesRefuseWrites(string member, string value)
    {
        var mgr = AddLuaManager();
        // Values that scripts can read, whether fixed or computed, must raise an error naming the
        // member instead of ignoring the write.
        var ex = Assert.Throws<LuaException>(() => mgr.State.DoString("Tinderloft.AppConst." + member + " = " + value));
        Assert.Contains("Tinderloft.AppConst." + member + " is read-only", ex.Message);
    }

    [Fact]
    public void NumericConstantsReachScriptsAsNumbersAndNewMakesEmptyInstances()
    {
        var mgr = AddLuaManager();
        var r = mgr.State.DoString(@"
            local A = Tinderloft.AppConst
            return A.ExampleMode, A.TimerInterval, A.GameFrameRate, A.needLiveCode,
                tostring(A.New()), tostring(SDKUser.New()), A.New() ~= A.New()");
        // Numbers come back from Lua as doubles, hence 60.0 and not 60. SDKUser is a global in
        // scripts, yet its instances print with the full type name, and two calls of New give
        // different objects.
        Assert.Equal(new object[] { 0.0, 1.0, 60.0, 1.0, "Tinderloft.AppConst", "Tinderloft.SDKUser", true }, r);
    }

    [Fact]
    public void ScriptsCallAViewsOnMessage()
    {
        var mgr = AddLuaManager();
        var view = new GameObject("View").AddComponent<ScriptView>();
        var message = new Message("UpdateMessage", "body");
        mgr.State.SetGlobal("view", view);
        mgr.State.SetGlobal("msg", message);
        mgr.State.DoString("view:OnMessage(msg)");
        Assert.Same(message, view.Got);
        // A number is no IMessage, so the call must fail as a Lua error instead of reaching the
        // view.
        Assert.Throws<LuaException>(() => mgr.State.DoString("view:OnMessage(42)"));
    }
}
