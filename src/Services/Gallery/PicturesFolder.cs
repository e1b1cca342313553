using System;
using System.IO;

namespace Tinderloft.Services;

/// The user's pictures folder, the desktop's counterpart of a phone's gallery: XDG_PICTURES_DIR
/// from the XDG user-dirs file, else ~/Pictures.
public static class PicturesFolder
{
    /// The folder, or null when there is no home folder to find it in.
    public static string Find()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) return null;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
                foreach (var line in File.ReadAllLines(dirs))
                {
                    var t = line.Trim();
                    if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var v = t["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
                    if (Path.IsPathRooted(v)) return v;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("The XDG user-dirs file is unreadable, pictures go to ~/Pictures: " + e.Message);
        }
        return Path.Combine(home, "Pictures");
    }

    /// Writes the bytes as folder/album/name through a temporary name, flushed, so a crash never
    /// leaves half a picture; album and name must be plain file names. Throws IOException when it cannot.
    public static string Save(string folder, string album, string name, byte[] bytes)
    {
        if (string.IsNullOrEmpty(folder)) throw new IOException("this desktop has no pictures folder");
        if (!Engine.BundleNames.IsSafeFileName(album) || !Engine.BundleNames.IsSafeFileName(name))
            throw new IOException("not a plain file name: " + album + "/" + name);
        var dir = Path.Combine(folder, album);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        Engine.AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }
}

/// The gallery of a desktop run under the Android profile: the pictures folder. Granted when the
/// picture was stored, Denied (logged) when it could not be.
public sealed class PicturesGallery : IGallerySaver
{
    readonly string folder;

    public PicturesGallery(string folder) { this.folder = folder; }

    public GalleryPermission SaveImageToGallery(byte[] bytes, string album, string fileName)
    {
        try
        {
            PicturesFolder.Save(folder, album, fileName, bytes ?? Array.Empty<byte>());
            return GalleryPermission.Granted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("The picture was not stored: " + e.Message);
            return GalleryPermission.Denied;
        }
    }
}
