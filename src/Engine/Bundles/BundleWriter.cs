using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;

namespace Tinderloft.Engine;

/// Writes a content bundle. Asset names are single file names; image and compressed audio data
/// are stored as they are (already compressed), everything else is deflated. The output depends
/// only on what was added, so an unchanged bundle keeps its digest from build to build.
public sealed class BundleWriter
{
    static readonly DateTimeOffset stamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly BundleIndex index = new();
    readonly List<(string entry, byte[] data, bool store)> files = new();
    readonly HashSet<string> taken = new(StringComparer.Ordinal);

    /// The bundle's own name, written into its index (e.g. "ui/main.unity3d").
    public BundleWriter(string name)
    {
        if (name != null && !BundleNames.IsSafeRelativePath(name))
            throw new ArgumentException($"The bundle name '{name}' leaves its folder.", nameof(name));
        index.Name = name;
    }

    public string Name => index.Name;
    public int Count => index.Assets.Count;

    public void AddText(string name, byte[] data, string file = null) => Add(name, file, AssetKind.Text, data, null);
    public void AddUiPackage(string name, byte[] data, string file = null) => Add(name, file, AssetKind.UiPackage, data, null);

    /// Template JSON (see ObjectTemplate); sprites of other bundles are named by their bundle's own name.
    public void AddTemplate(string name, byte[] json, string file = null) => Add(name, file, AssetKind.Template, json, null);

    /// Audio data; the file name's extension (".wav", ".ogg", ".mp3", ".flac") tells its format.
    public void AddAudio(string name, byte[] data, string file)
    {
        if (string.IsNullOrEmpty(Path.GetExtension(file))) throw new ArgumentException("An audio file needs an extension.", nameof(file));
        Add(name, file, AssetKind.Audio, data, null);
    }

    /// Image data with the sprites cut from it (none: the texture has no sprites).
    public void AddTexture(string name, byte[] imageData, IEnumerable<SpriteInfo> sprites = null, string file = null)
    {
        List<SpriteRecord> list = null;
        if (sprites != null)
        {
            list = new List<SpriteRecord>();
            foreach (var s in sprites)
            {
                if (s?.Name == null) throw new ArgumentException("A sprite needs a name.");
                list.Add(new SpriteRecord
                {
                    Name = s.Name,
                    Rect = s.Rect is RectF r ? new[] { r.X, r.Y, r.Width, r.Height } : null,
                    Pivot = s.Pivot is Vector2 p ? new[] { p.X, p.Y } : null,
                    PixelsPerUnit = s.PixelsPerUnit <= 0 ? 1 : s.PixelsPerUnit,
                });
            }
        }
        Add(name, file, AssetKind.Texture, imageData, list);
    }

    public void AddManifest(ContentManifest manifest, string name = "AssetBundleManifest") =>
        Add(name, null, AssetKind.Manifest, manifest.ToJson(), null);

    void Add(string name, string file, AssetKind kind, byte[] data, List<SpriteRecord> sprites)
    {
        if (!BundleNames.IsSafeFileName(name)) throw new ArgumentException($"The asset name '{name}' is not a plain file name.", nameof(name));
        if (file != null && !BundleNames.IsSafeFileName(file)) throw new ArgumentException($"The file name '{file}' is not a plain file name.", nameof(file));
        if (data == null) throw new ArgumentNullException(nameof(data));
        foreach (var a in index.Assets)
            if (a.Name == name) throw new ArgumentException($"The bundle {Name} already has an asset named '{name}'.", nameof(name));
        string entry = "assets/" + (file ?? name);
        for (int i = 2; !taken.Add(entry); i++) entry = "assets/" + i + "_" + (file ?? name);
        index.Assets.Add(new AssetRecord { Name = name, File = file, Kind = kind, Entry = entry, Sprites = sprites });
        files.Add((entry, data, IsCompressed(kind, file)));
    }

    static bool IsCompressed(AssetKind kind, string file)
    {
        if (kind == AssetKind.Texture) return true;
        var ext = Path.GetExtension(file ?? "").ToLowerInvariant();
        return ext is ".ogg" or ".mp3" or ".flac" or ".png" or ".jpg" or ".jpeg" or ".qoi";
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write)) WriteTo(fs);
        File.Move(tmp, full, true);
    }

    public void WriteTo(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, true);
        Put(zip, BundleIndex.EntryName, index.ToJson(), false);
        foreach (var (entry, data, store) in files) Put(zip, entry, data, store);
    }

    static void Put(ZipArchive zip, string name, byte[] data, bool store)
    {
        var e = zip.CreateEntry(name, store ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        e.LastWriteTime = stamp;
        using var s = e.Open();
        s.Write(data);
    }
}
