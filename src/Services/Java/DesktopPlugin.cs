using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Services;

/// The app's plug-in ("com.kql.unity.Myplugin") on a desktop run under the Android profile: each
/// method does its work with what the desktop has, or fails as a Java call would, so the host
/// never logs a success that did not happen. The gallery is the user's pictures folder, the
/// clipboard and the refresh rate are the window's; the desktop has no display cutout.
public static class DesktopPlugin
{
    public static void Register(string picturesFolder, string album)
    {
        var plugin = new JavaObject()
            .Method("SaveImage", a => { SaveImage(a[0] as string, picturesFolder, album); return null; })
            .Method("copyToBoard", a => Clipboard.SetText(a[0] as string) ? null
                : throw new JavaException("java.lang.IllegalStateException: this desktop has no clipboard"))
            .Method("getNotchSize", _ => new[] { 0, 0 })
            .Method("freshRate", _ => Screen.RefreshRate > 0 ? (float)Screen.RefreshRate
                : throw new JavaException("java.lang.IllegalStateException: the monitor's refresh rate is unknown"));
        JavaBridge.Register("com.kql.unity.Myplugin", new JavaObject().Method("GetInstance", _ => new JavaObject().OfClass(plugin)));
    }

    // A copy of the file in the pictures folder; a missing file fails as the phone's would.
    static void SaveImage(string path, string folder, string album)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) throw new JavaException("java.io.FileNotFoundException: " + path);
        try { PicturesFolder.Save(folder, album, Path.GetFileName(path), File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new JavaException("java.io.IOException: " + e.Message);
        }
    }
}
