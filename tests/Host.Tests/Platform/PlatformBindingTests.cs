/*
 * Runs Lua scripts against the bound platform classes under the Android profile and judges them by
 * the files written and the lines logged.
 */
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Platform;

public class PlatformBindingTests : PlatformFixture
{
    [Fact]
    public void Scripts_store_their_bytes_on_android_with_or_without_a_folder()
    {
        // The verbatim string leaves \0 for Lua to turn into a zero byte, so the text crosses as
        // raw bytes. A folder that is left out, nil or '' ends in DCIMPath.
        Run(@"local T = Tinderloft.TakeShotUtil
            T.saveFileToStore('a\0b', 'one.png')
            T.saveFileToStore('xyz', 'two.png', nil)
            T.saveFileToStore('xyz', 'three.png', '')
            return tostring(T.New())");
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b' }, File.ReadAllBytes(Util.DCIMPath + "/one.png"));
        Assert.True(File.Exists(Util.DCIMPath + "/two.png") && File.Exists(Util.DCIMPath + "/three.png"));
        Assert.Equal(3, CountLogs("Permission result: Denied"));
    }

    [Fact]
    public void A_net_time_object_fetches_on_request_and_only_logs_a_failure()
    {
        var clock = new GameObject("clock").AddComponent<NetTime>();
        State.SetGlobal("clock", clock);
        Run("clock:Start()");
        Assert.Empty(Logged);
    }
}
