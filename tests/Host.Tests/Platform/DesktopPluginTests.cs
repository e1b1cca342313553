using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

/// The Android profile's plug-in on the desktop does the work it reports (the pictures folder, the
/// window's clipboard, the monitor's refresh rate) or fails as a Java call does, without the success line.
public class DesktopPluginTests : PlatformFixture
{
    string Pictures => Path.Combine(Folder, "Pictures");

    public DesktopPluginTests() => AndroidStandIns.Install(Screen.Height, Pictures);

    [Fact]
    public void SaveImage_copies_the_file_into_the_pictures_folder_and_a_missing_file_is_a_script_error()
    {
        var shot = Path.Combine(Folder, "shot.jpg");
        File.WriteAllBytes(shot, new byte[] { 0xFF, 0xD8, 7 });
        Run($"CallJava.saveImage('{shot}')");
        Assert.Equal(new byte[] { 0xFF, 0xD8, 7 }, File.ReadAllBytes(Path.Combine(Pictures, AndroidStandIns.Album, "shot.jpg")));
        Assert.Equal(new[] { "调用相册代码", "调用相册代码成功" }, Logged.ToArray());

        // The first save logged the success line, so the log is emptied to let the later check
        // speak for the failing calls alone.
        Logs.Clear();
        var missing = Path.Combine(Folder, "missing.jpg");
        Assert.Contains("FileNotFoundException", Assert.Throws<LuaException>(() => Run($"CallJava.saveImage('{missing}')")).Message);
        // aarTest passes eight at signs as the file name, and no such file exists.
        Assert.Contains("FileNotFoundException", Assert.Throws<LuaException>(() => Run("CallJava.aarTest()")).Message);
        Assert.DoesNotContain("调用相册代码成功", Logged);
        Assert.False(File.Exists(Path.Combine(Pictures, AndroidStandIns.Album, "missing.jpg")));
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_fails_the_save()
    {
        // A plain file with the folder's name makes creating the folder fail, which works without
        // changing any permissions.
        File.WriteAllText(Pictures, "a file where the folder should be");
        var shot = Path.Combine(Folder, "shot.jpg");
        File.WriteAllBytes(shot, new byte[] { 1 });
        Assert.Contains("java.io.IOException", Assert.Throws<LuaException>(() => Run($"CallJava.saveImage('{shot}')")).Message);
        Assert.DoesNotContain("调用相册代码成功", Logged);
        // The same obstacle is reported here as Denied, not as an exception.
        Assert.Equal(GalleryPermission.Denied, PlatformServices.Gallery.SaveImageToGallery(new byte[] { 1 }, "Album", "a.png"));
    }

    [Fact]
    public void The_gallery_stores_pictures_in_the_pictures_folder()
    {
        Assert.Equal(GalleryPermission.Granted, PlatformServices.Gallery.SaveImageToGallery(new byte[] { 9 }, "Tinderloft Captures", "shot.png"));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(Pictures, "Tinderloft Captures", "shot.png")));
        // An album named ".." would lead out of the pictures folder, and the answer is Denied.
        Assert.Equal(GalleryPermission.Denied, PlatformServices.Gallery.SaveImageToGallery(new byte[] { 9 }, "..", "shot.png"));
    }

    [Fact]
    public void CopyToBoard_puts_the_text_on_the_windows_clipboard_or_fails_where_there_is_none()
    {
        // The backend has no clipboard until the test assigns one, so this call fails before its
        // success line is logged.
        Assert.Contains("no clipboard", Assert.Throws<LuaException>(() => Run("CallJava.copyToBoard('code 42')")).Message);
        Assert.Empty(Logged);

        Backend.Clipboard = new();
        Run("CallJava.copyToBoard('code 42')");
        Assert.Equal(new[] { "code 42" }, Backend.Clipboard);
        Assert.Equal(new[] { "调用成功code 42" }, Logged.ToArray());
    }

    [Fact]
    public void FreshRate_is_the_monitors_refresh_rate_or_fails_when_it_is_unknown()
    {
        // The rate is unknown until the backend is given one; the script gets an error then, not a
        // made-up number.
        Assert.Contains("refresh rate is unknown", Assert.Throws<LuaException>(() => Run("return CallJava.freshRate()")).Message);
        Backend.RefreshRate = 75;
        Assert.Equal(75.0, Run("return CallJava.freshRate()")[0]);
    }
}
