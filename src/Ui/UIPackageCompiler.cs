using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// Turns a package source (readable JSON, see PACKAGES.md) into the compiled package that
/// UIPackage.AddPackage reads. The source names its pictures by file; the compiled package holds
/// their bytes. Layout of the compiled package, little-endian:
///   "TLUI", u16 version (1), u32 length + UTF-8 JSON description,
///   u16 picture count, then per picture: u16 length + UTF-8 id, u32 length + image file bytes.
public static class UIPackageCompiler
{
    public const ushort Version = 1;
    static readonly byte[] Magic = { (byte)'T', (byte)'L', (byte)'U', (byte)'I' };

    static readonly JsonDocumentOptions SourceOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// Compiles a source. readFile gets a picture's path as the source wrote it (relative to the
    /// source) and returns its bytes. Throws UIPackageException when the source is wrong.
    public static byte[] Compile(string sourceText, Func<string, byte[]> readFile)
    {
        JsonObject root;
        try { root = JsonNode.Parse(sourceText ?? "", null, SourceOptions) as JsonObject; }
        catch (JsonException e) { throw new UIPackageException("package source is not JSON: " + e.Message, e); }
        if (root == null) throw new UIPackageException("package source is not a JSON object");

        var images = new List<(string id, byte[] data)>();
        if (root["images"] is JsonObject imgs)
        {
            foreach (var (id, node) in imgs)
            {
                string file = node is JsonValue v && v.TryGetValue(out string s) ? s : throw new UIPackageException($"image {id}: the file is not a text");
                byte[] data;
                try { data = readFile(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UIPackageException($"image {id}: {file} not readable: {e.Message}", e); }
                if (data == null) throw new UIPackageException($"image {id}: {file} not found");
                if (!LooksLikeImage(data)) throw new UIPackageException($"image {id}: {file} is not a PNG, JPEG, BMP or QOI image");
                images.Add((id, data));
            }
        }
        else if (root["images"] != null) throw new UIPackageException("\"images\" is not an object of id: file");

        var ids = new HashSet<string>();
        foreach (var (id, _) in images) ids.Add(id);
        try { PackageReader.Parse(root, ids); }
        catch (InvalidOperationException e) { throw new UIPackageException("package source has a wrong value: " + e.Message, e); }

        var described = new JsonObject();
        foreach (var (key, node) in root)
            if (key != "images") described[key] = node?.DeepClone();
        var list = new JsonArray();
        foreach (var (id, _) in images) list.Add(id);
        described["images"] = list;

        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            w.Write(Magic);
            w.Write(Version);
            var json = Encoding.UTF8.GetBytes(described.ToJsonString());
            w.Write(json.Length);
            w.Write(json);
            w.Write((ushort)images.Count);
            foreach (var (id, data) in images)
            {
                var idBytes = Encoding.UTF8.GetBytes(id);
                w.Write((ushort)idBytes.Length);
                w.Write(idBytes);
                w.Write(data.Length);
                w.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// Compiles a source file; pictures are read relative to its folder.
    public static byte[] CompileFile(string sourcePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(sourcePath));
        return Compile(File.ReadAllText(sourcePath), f =>
        {
            var full = Path.GetFullPath(Path.Combine(folder, f));
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        });
    }

    /// The content builder's hook: "*.ui.json" files of a bundle folder become package assets named
    /// without the suffix ("updatePackage.ui.json" is the asset "updatePackage"). Pictures are read
    /// relative to the source; a wrong source stops the build with the file and the problem.
    public static AssetCompiler ContentCompiler { get; } = new(SourceSuffix, AssetKind.UiPackage, path =>
    {
        try { return CompileFile(path); }
        catch (UIPackageException e) { throw new ContentBuildException(path + ": " + e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentBuildException(path + ": " + e.Message); }
    });

    public const string SourceSuffix = ".ui.json";

    public static bool IsCompiled(byte[] data) =>
        data != null && data.Length >= 6 && data[0] == Magic[0] && data[1] == Magic[1] && data[2] == Magic[2] && data[3] == Magic[3];

    /// Reads a compiled package back into its description and pictures.
    internal static (PackageDef def, Dictionary<string, byte[]> images) Read(byte[] data)
    {
        if (!IsCompiled(data)) throw new UIPackageException("not a compiled user-interface package");
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, false), Encoding.UTF8);
            r.ReadBytes(4);
            ushort version = r.ReadUInt16();
            if (version != Version) throw new UIPackageException($"package version {version} is not supported");
            int jsonLen = r.ReadInt32();
            if (jsonLen < 0 || jsonLen > data.Length) throw new UIPackageException("package description length is wrong");
            var json = r.ReadBytes(jsonLen);
            if (json.Length != jsonLen) throw new UIPackageException("package is cut short");
            var images = new Dictionary<string, byte[]>();
            int count = r.ReadUInt16();
            for (int i = 0; i < count; i++)
            {
                int idLen = r.ReadUInt16();
                var id = Encoding.UTF8.GetString(r.ReadBytes(idLen));
                int len = r.ReadInt32();
                if (len < 0 || len > data.Length) throw new UIPackageException($"picture {id} length is wrong");
                var bytes = r.ReadBytes(len);
                if (bytes.Length != len) throw new UIPackageException("package is cut short");
                images[id] = bytes;
            }
            if (JsonNode.Parse(json) is not JsonObject root) throw new UIPackageException("package description is not an object");
            return (PackageReader.Parse(root, images.Keys), images);
        }
        catch (EndOfStreamException e) { throw new UIPackageException("package is cut short", e); }
        catch (JsonException e) { throw new UIPackageException("package description is not JSON: " + e.Message, e); }
        catch (InvalidOperationException e) { throw new UIPackageException("package description has a wrong value: " + e.Message, e); }
    }

    static bool LooksLikeImage(byte[] d) =>
        d.Length >= 8 && ((d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G') || (d[0] == 0xFF && d[1] == 0xD8)
            || (d[0] == 'B' && d[1] == 'M') || (d[0] == 'q' && d[1] == 'o' && d[2] == 'i' && d[3] == 'f'));
}
