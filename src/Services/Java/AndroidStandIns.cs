using System.Threading.Tasks;

namespace Tinderloft.Services;

/// The Java side a desktop run under the Android profile talks to: the player activity, the app's
/// plug-in (DesktopPlugin), the display's Rect and the second store's sign-in service, which lets
/// the player in from a thread of its own a moment after it starts; the gallery is the user's
/// pictures folder. Nothing here reaches a phone or a network.
public static class AndroidStandIns
{
    public const string PlayerClass = "tinderloft.engine.PlayerActivity";

    /// The album in the pictures folder that saved pictures go to.
    public const string Album = "Tinderloft";

    /// picturesFolder: where saved pictures go (the user's pictures folder when null).
    public static void Install(int screenHeight, string picturesFolder = null)
    {
        picturesFolder ??= PicturesFolder.Find();
        var view = new JavaObject().Method("getWindowVisibleDisplayFrame", a => ((JavaObject)a[0]).Field("h", screenHeight));
        var info = new JavaObject().Field("versionCode", 1);
        var packages = new JavaObject().Method("getPackageInfo", _ => info);
        var activity = new JavaObject()
            .Field("mUnityPlayer", new JavaObject().Method("getView", _ => view))
            .Method("getPackageManager", _ => packages)
            .Method("getPackageName", _ => "com.tinderloft")
            .Method("finish", _ => null);
        JavaBridge.Register(PlayerClass, new JavaObject().Field("currentActivity", activity));
        JavaBridge.Register("android.graphics.Rect", new JavaObject().Constructor(_ =>
        {
            var rect = new JavaObject();
            return rect.Method("height", _ => rect.Get<int>("h"));
        }));

        DesktopPlugin.Register(picturesFolder, Album);
        PlatformServices.Gallery = new PicturesGallery(picturesFolder);

        var builder = new JavaObject();
        foreach (var step in new[] { "setGameId", "setDefaultPassword", "setContact", "setOrientation" }) builder.Method(step, _ => builder);
        builder.Method("build", _ => new JavaObject());
        JavaBridge.Register("com.m3839.union.fcm.UnionFcmParam$Builder", new JavaObject().Constructor(_ => builder));
        var user = new JavaObject().Field("userId", "desktop").Field("nick", "Desktop Player");
        JavaBridge.Register("com.m3839.union.fcm.UnionFcmSDK", new JavaObject()
            .Method("initSDK", a =>
            {
                var listener = (JavaProxy)a[2];
                Task.Run(async () =>
                {
                    await Task.Delay(500).ConfigureAwait(false);
                    listener.Invoke("onFcm", new object[] { 100, "desktop stand-in: signed in" });
                });
                return null;
            })
            .Method("setDebug", _ => null)
            .Method("getUser", _ => user)
            .Method("releaseSDK", _ => null));
        JavaBridge.Register("com.m3839.fcm.sdk.LaunchActivity", new JavaObject().Field("launchActivity", null).Method("exit", _ => null));
        JavaBridge.Register("com.bytedance.ad.sdk.mediation.UnionApplication", new JavaObject().Method("Init", _ => null));
    }
}
