using System;
using System.IO;

namespace Tinderloft.Engine;

/// The application's built-in resources: files in the installed package's "Resources" folder,
/// named by a path without extension ("Sound/bgm1" is "Resources/Sound/bgm1.wav", ".ogg"...).
public static class BuiltInResources
{
    static readonly string[] audioTypes = { ".wav", ".ogg", ".mp3", ".flac" };
    static readonly string[] imageTypes = { ".png", ".jpg", ".jpeg", ".bmp", ".qoi" };

    static string folder;

    /// The folder; by default "Resources" in the platform's data folder. Setting null restores that.
    public static string Folder
    {
        get => folder ?? Path.Combine(Runtime.Current.Platform.DataFolder, "Resources");
        set => folder = value;
    }

    /// The file of a resource path with one of the extensions (or exactly as named); null when
    /// there is none or the path would leave the folder.
    public static string FindFile(string path, params string[] extensions)
    {
        var full = BundleNames.Resolve(Folder, path);
        if (full == null) return null;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return File.Exists(full) ? full : null;
    }

    /// An audio clip named after the path's last part: a file, else one of the engine's own
    /// clips ("die"); null when neither exists.
    public static AudioClip LoadAudioClip(string path)
    {
        var file = FindFile(path, audioTypes);
        if (file == null) return BuiltInClips.Get(path);
        return new AudioClip(LastPart(path), File.ReadAllBytes(file), Path.GetExtension(file).ToLowerInvariant());
    }

    /// A material of the engine's own ("material/whiteMat"); null when there is none.
    public static Material LoadMaterial(string path) => Material.BuiltIn(path);

    public static Texture2D LoadTexture(string path)
    {
        var file = FindFile(path, imageTypes);
        return file == null ? null : Texture2D.Load(File.ReadAllBytes(file), LastPart(path));
    }

    /// The bytes of a resource with one of the extensions; null when missing.
    public static byte[] LoadBytes(string path, params string[] extensions)
    {
        var file = FindFile(path, extensions);
        return file == null ? null : File.ReadAllBytes(file);
    }

    static string LastPart(string path)
    {
        int i = path.LastIndexOfAny(new[] { '/', '\\' });
        return i < 0 ? path : path.Substring(i + 1);
    }
}
