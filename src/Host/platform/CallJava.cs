using System;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft;

/// The door to the app's own Android plug-in. Every call looks the plug-in up afresh (class, then
/// "GetInstance", then a static call on the instance's class) and keeps no handle; failures pass on
/// to the caller, which the bindings turn into script errors.
public class CallJava
{
    public const string PluginClass = "com.kql.unity.Myplugin";
    const string RectClass = "android.graphics.Rect";

    static T OnPluginClass<T>(Func<JavaObject, T> call)
    {
        using var cls = JavaBridge.FindClass(PluginClass);
        using var instance = cls.Call<JavaObject>("GetInstance") ?? throw new JavaException("java.lang.NullPointerException: GetInstance returned null");
        using var instanceClass = instance.GetClass();
        return call(instanceClass);
    }

    static T Plugin<T>(string method) => OnPluginClass(c => c.Call<T>(method));

    static void PluginVoid(string method, string arg) => OnPluginClass(c => { c.Call(method, arg); return 0; });

    public static void saveImage(string path)
    {
        Log.Info("调用相册代码");
        PluginVoid("SaveImage", path);
        Log.Info("调用相册代码成功");
    }

    public static void copyToBoard(string text)
    {
        PluginVoid("copyToBoard", text);
        Log.Info("调用成功" + text);
    }

    public static int[] getNotchSize()
    {
        var size = Plugin<int[]>("getNotchSize");
        if (size == null || size.Length < 2) throw new JavaException("getNotchSize returned " + (size == null ? "null" : size.Length + " entries"));
        Log.Info("调用成功" + size[1].ToString(System.Globalization.CultureInfo.InvariantCulture));
        return size;
    }

    public static float freshRate() => Plugin<float>("freshRate");

    public static void aarTest()
    {
        Log.Info("aar包的测试代码##########");
        PluginVoid("SaveImage", "@@@@@@@@");
    }

    public static int[] getNotchSizeTest() => new[] { 10, 10 };

    /// The screen height less the visible window frame: the on-screen keyboard when it shows. The
    /// plain difference, not clamped. Off Android the game draws in the desktop window, which no
    /// on-screen keyboard covers: its visible frame is the whole screen, so the height is 0.
    public static int GetKeyboardHeight()
    {
        if (Runtime.Current.Platform.Code != PlatformCode.Android) return 0;
        using var activity = AndroidBridge.CurrentActivity;
        using var player = activity.Get<JavaObject>("mUnityPlayer") ?? throw new JavaException("java.lang.NullPointerException: no player object");
        using var view = player.Call<JavaObject>("getView") ?? throw new JavaException("java.lang.NullPointerException: no view");
        using var rect = JavaBridge.New(RectClass);
        view.Call("getWindowVisibleDisplayFrame", rect);
        return Screen.Height - rect.Call<int>("height");
    }
}
