/*
 * Checks how CallJava's script functions reach Java, with a FakePlugin or a hand-built chain of
 * JavaObjects in place of the device. Scripts make the calls through Run, and the tests then
 * compare the plug-in's recorded calls, the log lines and the returned values. JavaBridge.OpenRefs
 * is read around many calls, because handles must be released after failures as well as successes.
 */
using System;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

public class CallJavaTests : PlatformFixture
{
    [Fact]
    public void Each_call_looks_the_plugin_up_again_and_calls_the_instances_class()
    {
        var plugin = new FakePlugin();
        int before = JavaBridge.OpenRefs;
        var r = Run(@"
            CallJava.saveImage('/d/a.jpg')
            CallJava.copyToBoard('')
            local n = CallJava.getNotchSize()
            return n[0], n[1], n.Count, CallJava.freshRate()");
        // The plug-in's rate is a float, so the expected value is widened from 59.94f; the double
        // literal 59.94 would differ in its last digits.
        Assert.Equal(new object[] { 3.0, 77.0, 2.0, (double)59.94f }, r);
        // GetInstance comes before each call, which shows that the instance is not kept between
        // them. The empty text is still passed on to copyToBoard.
        Assert.Equal(new[] { "GetInstance", "SaveImage(/d/a.jpg)", "GetInstance", "copyToBoard()", "GetInstance", "getNotchSize()", "GetInstance", "freshRate()" }, plugin.Calls);
        Assert.Equal(new[] { "调用相册代码", "调用相册代码成功", "调用成功", "调用成功77" }, Logged.ToArray());
        Assert.Equal(before, JavaBridge.OpenRefs);
    }

    [Fact]
    public void AarTest_hands_eight_at_signs_to_SaveImage_after_its_marker()
    {
        var plugin = new FakePlugin();
        Run("CallJava.aarTest()");
        Assert.Equal(new[] { "GetInstance", "SaveImage(@@@@@@@@)" }, plugin.Calls);
        Assert.Equal(new[] { "aar包的测试代码##########" }, Logged.ToArray());
    }

    [Theory]
    [InlineData("CallJava.saveImage('p')", "SaveImage", "调用相册代码")]
    [InlineData("CallJava.copyToBoard('t')", "copyToBoard", null)]
    public void A_failing_plugin_call_is_a_script_error_without_the_success_line(string call, string failing, string firstLine)
    {
        var plugin = new FakePlugin { FailOn = failing };
        int before = JavaBridge.OpenRefs;
        var ex = Assert.Throws<LuaException>(() => Run(call));
        Assert.Contains(failing + " failed", ex.Message);
        // saveImage logs one line before calling Java and another after it, so a failure leaves
        // just the first. copyToBoard logs only afterwards and leaves nothing.
        Assert.Equal(firstLine == null ? Array.Empty<string>() : new[] { firstLine }, Logged.ToArray());
        Assert.Equal(before, JavaBridge.OpenRefs);
    }

    [Theory]
    [InlineData(new[] { 5 })]
    [InlineData(null)]
    public void A_short_or_missing_notch_array_is_a_script_error_and_logs_nothing(int[] notch)
    {
        // One value is too few, since the script expects two, and null stands for a plug-in that
        // returns no array.
        new FakePlugin { Notch = notch };
        Assert.Throws<LuaException>(() => Run("return CallJava.getNotchSize()"));
        Assert.Empty(Logged);
        Assert.Equal(0, JavaBridge.OpenRefs);
    }

    [Fact]
    public void Missing_plugin_and_wrong_argument_counts_are_script_errors()
    {
        // Must run before a FakePlugin is made, because making one registers the class and this
        // error would no longer occur.
        Assert.Contains("ClassNotFoundException: com.kql.unity.Myplugin", Assert.Throws<LuaException>(() => Run("CallJava.freshRate()")).Message);
        new FakePlugin();
        Assert.Contains("wrong number of arguments", Assert.Throws<LuaException>(() => Run("CallJava.saveImage()")).Message);
        Assert.Equal(0, JavaBridge.OpenRefs);
    }

    [Fact]
    public void NotchSizeTest_answers_ten_ten_with_no_plugin_and_New_makes_an_object()
    {
        var r = Run("local n = CallJava.getNotchSizeTest() return n.Count, n[0], n[1], tostring(CallJava.New())");
        Assert.Equal(new object[] { 2.0, 10.0, 10.0, "Tinderloft.CallJava" }, r);
        Assert.Empty(Logged);
    }

    [Fact]
    public void Off_android_every_plugin_call_raises_that_there_is_no_bridge()
    {
        // A plug-in is registered on purpose, so the error can come only from the platform code
        // and not from a missing class.
        new FakePlugin();
        Rt.Platform.Code = PlatformCode.LinuxPlayer;
        foreach (var call in new[] { "CallJava.saveImage('p')", "CallJava.copyToBoard('t')", "CallJava.getNotchSize()", "CallJava.freshRate()", "CallJava.aarTest()" })
            Assert.Contains(JavaBridge.NoBridge, Assert.Throws<LuaException>(() => Run(call)).Message);
    }

    // Player class -> current activity -> player object -> view; the view fills the Rect.
    void FakeDisplay(int frameHeight, bool viewFails = false)
    {
        // Imitates a call that returns its result through an argument: the view writes the frame
        // height into field h of the Rect it is given, and the Rect's height method reads it back
        // later. A height asked for before the view has filled the Rect would therefore not be the
        // one set here.
        var view = new JavaObject().Method("getWindowVisibleDisplayFrame", a =>
        {
            if (viewFails) throw new JavaException("java.lang.IllegalStateException: detached");
            ((JavaObject)a[0]).Field("h", frameHeight);
            return null;
        });
        var player = new JavaObject().Method("getView", _ => view);
        var activity = new JavaObject().Field("mUnityPlayer", player);
        JavaBridge.Register(AndroidBridge.PlayerClass, new JavaObject().Field("currentActivity", activity));
        JavaBridge.Register("android.graphics.Rect", new JavaObject().Constructor(_ =>
        {
            var rect = new JavaObject();
            return rect.Method("height", _ => rect.Get<int>("h"));
        }));
    }

    /// <summary>
    /// With a screen height of 640, a frame of 400 gives 240 and a frame of 700 gives -60, so the
    /// difference is not cut off at 0.
    /// </summary>
    [Theory]
    [InlineData(640, 0)]
    [InlineData(400, 240)]
    [InlineData(700, -60)]
    public void Keyboard_height_is_the_screen_height_less_the_visible_frame(int frame, int expected)
    {
        FakeDisplay(frame);
        // A result that is not a number becomes -1, which matches none of the expected heights and
        // so fails the test.
        Assert.Equal(expected, Run("return CallJava.GetKeyboardHeight()")[0] is double d ? (int)d : -1);
        Assert.Equal(0, JavaBridge.OpenRefs);
    }

    [Fact]
    public void A_failing_keyboard_step_releases_the_rect_and_the_class_handles()
    {
        // The view throws after the Rect has been created, so both it and the handles leading to
        // the view are open at that moment.
        FakeDisplay(100, viewFails: true);
        Assert.Contains("detached", Assert.Throws<LuaException>(() => Run("return CallJava.GetKeyboardHeight()")).Message);
        Assert.Equal(0, JavaBridge.OpenRefs);
    }
}
