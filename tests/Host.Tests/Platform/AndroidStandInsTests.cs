using System.IO;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

public class AndroidStandInsTests : PlatformFixture
{
    [Fact]
    public void Under_the_android_profile_the_plugin_and_the_second_stores_sign_in_answer()
    {
        AndroidStandIns.Install(Screen.Height, Path.Combine(Folder, "Pictures"));
        // Set before the script runs, because freshRate reports the backend's value and fails
        // while that is unknown.
        Backend.RefreshRate = 60;
        var r = Run("local n = CallJava.getNotchSize() return n.Count, CallJava.freshRate(), CallJava.GetKeyboardHeight()");
        Assert.Equal(new object[] { 2.0, 60.0, 0.0 }, r);

        var main = new GameObject("Main").AddComponent<Main>();
        main.Enabled = false;
        bool started = false;
        HYKBMain.setCallBack(() => started = true);
        new GameObject("hykb").AddComponent<HYKBMain>();
        // Sign-in ends in a later frame, so the channel name is checked after the callback.
        Assert.True(StepUntil(() => started));
        Assert.Equal("hykb", SDKUser.channelName);
        // The service's activity and class, held until it is destroyed.
        Assert.Equal(2, JavaBridge.OpenRefs);
    }
}
