/*
 * Builds the output folder of a content build from a source folder. Pack first gathers bundles and
 * scripts into SourceBundle objects in memory, then checks names and dependencies, and only after
 * that writes the bundles, the manifest bundle, the loose files and last the content list. The
 * steps share one ContentPackResult: its Files list guards against overwriting a built file and is
 * the source of the content list, so a step that writes a file must also add it there. Broken
 * input stops the build with a ContentBuildException, while doubtful input, such as a dependency
 * cycle, only adds a warning.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tinderloft.Engine;

/// What a content build wrote.
public sealed class ContentPackResult
{
    /// Relative paths of the written files ("/" separated), as listed in the content list.
    public List<string> Files { get; } = new();
    /// <summary>
    /// Holds the content and script bundles in build order; the manifest bundle appears only in
    /// Files.
    /// </summary>
    public List<string> Bundles { get; } = new();
    public List<string> Warnings { get; } = new();
    public ContentManifest Manifest { get; internal set; }
}

/// Packs a content folder into bundles, the manifest and the content list (see docs/content.md):
/// "bundles/": every folder that holds files is one bundle named by its lower-case relative path;
/// "lua/": scripts, packed into one script bundle per folder in each script folder;
/// "files/": copied as they are.
public static class ContentPacker
{
    public const string BundleSourceName = "bundle.json";
    /// <summary>
    /// Compared with the lower-cased file name, so this suffix, UiPackageSuffix and the extensions
    /// below must be in lower case themselves.
    /// </summary>
    const string TemplateSuffix = ".prefab.json";
    const string UiPackageSuffix = ".uipkg";

    static readonly string[] imageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".qoi" };
    static readonly string[] audioExtensions = { ".wav", ".ogg", ".mp3", ".flac" };

    /// <summary>
    /// A bundle between collecting and saving. Its assets already sit in Writer, while the other
    /// fields carry what Pack still needs for checks, the manifest and messages.
    /// </summary>
    sealed class SourceBundle
    {
        public string Name;
        public string Folder;
        public BundleWriter Writer;
        /// <summary>
        /// Normalised names without repeats, in the order bundle.json gives them; that order
        /// decides the load order of independent dependencies.
        /// </summary>
        public readonly List<string> Direct = new();
        /// <summary>
        /// Used for sprites that give no value of their own, including the one made for a texture
        /// without a sprite list.
        /// </summary>
        public float PixelsPerUnit = 1;
        /// <summary>
        /// Sprite lists by texture name, meaning the file name without its extension, matched with
        /// exact case.
        /// </summary>
        public readonly Dictionary<string, List<SpriteInfo>> Sprites = new(StringComparer.Ordinal);
        public readonly List<SpriteReference> References = new();
        /// <summary>
        /// The first template file of the bundle; it only serves to say where a sprite warning
        /// comes from.
        /// </summary>
        public string TemplateFile;
    }

    public static ContentPackResult Pack(string contentDir, string outDir, ContentPackOptions options = null)
    {
        options ??= new ContentPackOptions();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); // one line per decoded image otherwise
        contentDir = Path.GetFullPath(contentDir);
        outDir = Path.GetFullPath(outDir);
        if (!Directory.Exists(contentDir)) throw new ContentBuildException("No content folder " + contentDir);
        var result = new ContentPackResult();
        var bundles = new List<SourceBundle>();

        CollectBundles(Path.Combine(contentDir, "bundles"), options, bundles, result);
        CollectScripts(Path.Combine(contentDir, "lua"), options, bundles);

        var byName = new Dictionary<string, SourceBundle>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            if (byName.ContainsKey(b.Name)) throw new ContentBuildException($"Two bundles are named {b.Name} (folder names differ only in case?)");
            byName[b.Name] = b;
        }
        // The manifest bundle is saved under this bare name, so a content bundle of the same name
        // would be overwritten by it.
        if (byName.ContainsKey(options.ManifestName)) throw new ContentBuildException($"A bundle may not be named {options.ManifestName}");

        var manifest = new ContentManifest(options.ManifestAssetName);
        foreach (var b in bundles)
        {
            foreach (var d in b.Direct)
                if (!byName.ContainsKey(d)) throw new ContentBuildException($"{b.Folder}: the dependency {d} is not a bundle of this content");
            var all = AllDependencies(b, byName, result);
            foreach (var r in b.References)
            {
                // A reference without a bundle name has nothing to check. Others are normalised
                // first, so that their spelling matches the names in the dependency list, and a
                // missing dependency is reported without stopping the build.
                if (r.Bundle == null) continue;
                var dep = Normalise(r.Bundle, options);
                if (dep != b.Name && !all.Contains(dep))
                    result.Warnings.Add($"{b.TemplateFile ?? b.Folder}: the sprite {r.Asset} comes from {dep}, which is not a dependency of {b.Name}");
            }
            manifest.Add(b.Name, all, b.Direct);
        }
        result.Manifest = manifest;

        // Writing starts here, after the bundle checks, so a bad dependency leaves the output
        // folder untouched. The folder is not emptied first: files of an earlier build stay unless
        // they are overwritten, but they do not enter the new list.
        Directory.CreateDirectory(outDir);
        foreach (var b in bundles)
        {
            var path = BundleNames.Resolve(outDir, b.Name) ?? throw new ContentBuildException("The bundle name leaves the output folder: " + b.Name);
            b.Writer.Save(path);
            result.Bundles.Add(b.Name);
            result.Files.Add(b.Name);
        }
        var mw = new BundleWriter(options.ManifestName);
        mw.AddManifest(manifest, options.ManifestAssetName);
        mw.Save(Path.Combine(outDir, options.ManifestName));
        result.Files.Add(options.ManifestName);

        // Loose files come after the bundles because CopyLoose looks for clashes in result.Files,
        // which must already hold the built names.
        CopyLoose(Path.Combine(contentDir, "files"), "", outDir, options, result);
        if (options.CopyLuaSources) CopyLoose(Path.Combine(contentDir, "lua"), "Lua/", outDir, options, result);

        // Has to be last: it hashes the finished files on disk and lists only what the steps above
        // have added to result.Files.
        WriteList(outDir, options.ListName, result);
        return result;
    }

    static string Rel(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// Names starting with "_" or "." are sources only (pictures of a package source, notes).
    static bool Ignored(string name) => name.Length > 0 && (name[0] == '_' || name[0] == '.');

    /// <summary>
    /// The system promises no order for the files of a folder, so the ordinal sort is what gives
    /// assets the same order on each machine.
    /// </summary>
    static string[] SortedFiles(string dir)
    {
        var all = Directory.GetFiles(dir);
        var f = new List<string>(all.Length);
        foreach (var p in all)
            if (!Ignored(Path.GetFileName(p))) f.Add(p);
        f.Sort(StringComparer.Ordinal);
        return f.ToArray();
    }

    static string[] SortedDirs(string dir)
    {
        var d = Directory.GetDirectories(dir);
        Array.Sort(d, StringComparer.Ordinal);
        return d;
    }

    /// A bundle name as the manifest lists it: lower case, with the extension.
    public static string Normalise(string name, ContentPackOptions options)
    {
        // Separators and case are settled before the safety test, so the test sees the name that
        // will be used. With the default extension, "UI\Common" becomes "ui/common" and then
        // "ui/common.unity3d".
        var n = name.Replace('\\', '/').Trim().ToLowerInvariant();
        if (!BundleNames.IsSafeRelativePath(n)) throw new ContentBuildException($"The bundle name '{name}' leaves its folder");
        return BundleNames.WithExtension(n, options.Extension);
    }

    /// <summary>
    /// Walks the tree with a stack and makes one bundle per folder that directly holds a file that
    /// is not ignored. Files directly in the root belong to no bundle, and an ignored folder hides
    /// everything below it. For example, bundles/UI/Main gives the Folder "bundles/UI/Main", used
    /// in messages, and the name "ui/main" plus the extension.
    /// </summary>
    static void CollectBundles(string root, ContentPackOptions o, List<SourceBundle> bundles, ContentPackResult result)
    {
        if (!Directory.Exists(root)) return;
        var pending = new Stack<string>();
        var dirs = new List<string>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var d = pending.Pop();
            if (d != root && SortedFiles(d).Length > 0) dirs.Add(d);
            foreach (var sub in SortedDirs(d))
                if (!Ignored(Path.GetFileName(sub))) pending.Push(sub);
        }
        // The stack yields folders in no useful order; sorting the full list fixes the order of
        // the bundles in the manifest.
        dirs.Sort(StringComparer.Ordinal);
        foreach (var dir in dirs)
        {
            var rel = Rel(root, dir);
            var b = new SourceBundle { Folder = "bundles/" + rel, Name = Normalise(rel, o) };
            b.Writer = new BundleWriter(b.Name);
            var source = Path.Combine(dir, BundleSourceName);
            // Must come before the assets are added: AddTexture looks up the sprite lists and the
            // pixels per unit that this call reads.
            if (File.Exists(source)) ReadBundleSource(source, b, o);
            foreach (var file in SortedFiles(dir))
            {
                var fileName = Path.GetFileName(file);
                if (fileName == BundleSourceName || Ignored(fileName)) continue;
                AddAsset(b, file, fileName, o);
            }
            foreach (var asset in b.Sprites.Keys)
                if (b.Writer.Count > 0 && !HasAsset(dir, asset))
                    result.Warnings.Add($"{b.Folder}/{BundleSourceName}: sprites for {asset}, which is no texture of the bundle");
            bundles.Add(b);
        }
    }

    static bool HasAsset(string dir, string asset)
    {
        foreach (var ext in imageExtensions)
            if (File.Exists(Path.Combine(dir, asset + ext))) return true;
        return false;
    }

    /// <summary>
    /// Chooses the asset kind by file name. Compilers are tried first, in list order, and the first
    /// matching suffix wins, even over the built-in kinds; what matches nothing is packed as text.
    /// </summary>
    static void AddAsset(SourceBundle b, string path, string fileName, ContentPackOptions o)
    {
        var where = b.Folder + "/" + fileName;
        if (!BundleNames.IsSafeFileName(fileName)) throw new ContentBuildException(where + ": not a plain file name");
        var lower = fileName.ToLowerInvariant();
        // JSON and argument errors raised while an asset is read or added are rethrown with the
        // bundle folder and file name, so the message points to the source file.
        try
        {
            foreach (var c in o.Compilers)
                if (lower.EndsWith(c.Suffix.ToLowerInvariant(), StringComparison.Ordinal))
                {
                    // The suffix is matched without regard to case but cut from the original name,
                    // which keeps its case: with the suffix ".ui.json", "Shop.UI.json" gives
                    // "Shop".
                    var name = fileName.Substring(0, fileName.Length - c.Suffix.Length);
                    byte[] data;
                    try { data = c.Compile(path); }
                    catch (ContentBuildException e) { throw new ContentBuildException(where + ": " + e.Message); }
                    if (data == null) throw new ContentBuildException(where + ": the compiler gave nothing");
                    AddCompiled(b, name, fileName, c.Kind, data);
                    return;
                }
            var bytes = File.ReadAllBytes(path);
            // Must be tested before the plain extension: "Hero.prefab.json" has the extension
            // ".json" and would otherwise be packed as a text named "Hero.prefab" instead of a
            // template named "Hero".
            if (lower.EndsWith(TemplateSuffix, StringComparison.Ordinal))
            {
                var name = fileName.Substring(0, fileName.Length - TemplateSuffix.Length);
                b.References.AddRange(ObjectTemplate.References(bytes));
                b.TemplateFile ??= where;
                b.Writer.AddTemplate(name, bytes, fileName);
                return;
            }
            var ext = Path.GetExtension(lower);
            var baseName = Path.GetFileNameWithoutExtension(fileName);
            if (baseName.Length == 0) baseName = fileName;
            if (lower.EndsWith(UiPackageSuffix, StringComparison.Ordinal)) b.Writer.AddUiPackage(baseName, bytes, fileName);
            else if (Array.IndexOf(imageExtensions, ext) >= 0) AddTexture(b, baseName, fileName, bytes, where);
            else if (Array.IndexOf(audioExtensions, ext) >= 0) b.Writer.AddAudio(baseName, bytes, fileName);
            else b.Writer.AddText(baseName, bytes, fileName);
        }
        catch (JsonException e) { throw new ContentBuildException(where + ": " + e.Message); }
        catch (ArgumentException e) { throw new ContentBuildException(where + ": " + e.Message); }
    }

    /// <summary>
    /// Accepts only the three kinds that can be stored from bytes alone; a compiler set to another
    /// kind fails the build here.
    /// </summary>
    static void AddCompiled(SourceBundle b, string name, string fileName, AssetKind kind, byte[] data)
    {
        switch (kind)
        {
            case AssetKind.UiPackage: b.Writer.AddUiPackage(name, data, fileName); break;
            case AssetKind.Template: b.Writer.AddTemplate(name, data, fileName); break;
            case AssetKind.Text: b.Writer.AddText(name, data, fileName); break;
            default: throw new ContentBuildException($"{b.Folder}/{fileName}: a compiler cannot make {kind} assets");
        }
    }

    /// <summary>
    /// Decodes the picture only to prove that it is readable and to learn its size; the bundle
    /// receives the original file bytes.
    /// </summary>
    static void AddTexture(SourceBundle b, string name, string fileName, byte[] bytes, string where)
    {
        var image = Image.Decode(bytes) ?? throw new ContentBuildException(where + ": not an image raylib can read");
        // A texture not mentioned in bundle.json gets one sprite with its own name and neither
        // rectangle nor pivot. An empty list in bundle.json counts as a mention, so it yields no
        // sprites.
        if (!b.Sprites.TryGetValue(name, out var sprites))
            sprites = new List<SpriteInfo> { new(name, null, null, b.PixelsPerUnit) };
        // Sprites without a rectangle skip this test. A rectangle may touch the edge: in a 64x64
        // image, x 32 with width 32 ends at 64 and passes, while x 33 ends at 65 and is refused.
        foreach (var s in sprites)
            if (s.Rect is RectF r && (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > image.Width || r.Y + r.Height > image.Height))
                throw new ContentBuildException($"{where}: the sprite {s.Name} {r} lies outside the {image.Width}x{image.Height} image");
        b.Writer.AddTexture(name, bytes, sprites, fileName);
    }

    /// <summary>
    /// Fills the dependencies, sprite lists and scale of a bundle from its bundle.json. Comments
    /// and trailing commas are allowed, but an unknown field is an error, so a misspelt one cannot
    /// go unnoticed.
    /// </summary>
    static void ReadBundleSource(string path, SourceBundle b, ContentPackOptions o)
    {
        var where = b.Folder + "/" + BundleSourceName;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentBuildException(where + ": expected a JSON object");
            // Read ahead of the loop because the sprites take it as their default; this way the
            // field may stand after them in the file.
            if (root.TryGetProperty("pixelsPerUnit", out var ppu)) b.PixelsPerUnit = ppu.GetSingle();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "pixelsPerUnit": break;
                    case "dependencies":
                        foreach (var d in p.Value.EnumerateArray())
                        {
                            string n;
                            // Brings the name to the form that bundle names have, since Pack looks
                            // it up by exact comparison and the duplicate test below compares it
                            // too.
                            try { n = Normalise(d.GetString() ?? "", o); }
                            catch (ContentBuildException e) { throw new ContentBuildException(where + ": " + e.Message); }
                            if (n == b.Name) throw new ContentBuildException(where + ": a bundle cannot depend on itself");
                            if (!b.Direct.Contains(n)) b.Direct.Add(n);
                        }
                        break;
                    case "sprites":
                        foreach (var asset in p.Value.EnumerateObject())
                        {
                            var list = new List<SpriteInfo>();
                            foreach (var s in asset.Value.EnumerateArray()) list.Add(ReadSprite(s, b.PixelsPerUnit, where));
                            b.Sprites[asset.Name] = list;
                        }
                        break;
                    default:
                        throw new ContentBuildException($"{where}: unknown field \"{p.Name}\"");
                }
            }
        }
        catch (JsonException e) { throw new ContentBuildException(where + ": " + e.Message); }
        catch (InvalidOperationException e) { throw new ContentBuildException(where + ": " + e.Message); }
    }

    /// <summary>
    /// The ppu argument starts as the bundle's value and is replaced by the sprite's own, for this
    /// sprite alone. The rectangle and the pivot may be absent and then stay null; the name is
    /// required.
    /// </summary>
    static SpriteInfo ReadSprite(JsonElement s, float ppu, string where)
    {
        string name = null;
        RectF? rect = null;
        Vector2? pivot = null;
        foreach (var p in s.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = p.Value.GetString(); break;
                case "rect":
                    var r = Numbers(p.Value, 4, where);
                    rect = new RectF(r[0], r[1], r[2], r[3]);
                    break;
                case "pivot":
                    var v = Numbers(p.Value, 2, where);
                    pivot = new Vector2(v[0], v[1]);
                    break;
                case "pixelsPerUnit": ppu = p.Value.GetSingle(); break;
                default: throw new ContentBuildException($"{where}: unknown sprite field \"{p.Name}\"");
            }
        }
        if (string.IsNullOrEmpty(name)) throw new ContentBuildException(where + ": a sprite needs a name");
        return new SpriteInfo(name, rect, pivot, ppu);
    }

    /// <summary>
    /// Returns exactly count numbers or throws. With count 4, three numbers leave i at 3 and fail;
    /// five stop the loop before it writes past the array, and the length comparison then refuses
    /// them.
    /// </summary>
    static float[] Numbers(JsonElement e, int count, string where)
    {
        var a = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (i == count) break;
            a[i++] = x.GetSingle();
        }
        if (i != count || e.GetArrayLength() != count) throw new ContentBuildException($"{where}: expected {count} numbers");
        return a;
    }

    // One bundle per script folder: "lua" for the top, "lua_logic_view" for logic/view/.
    static void CollectScripts(string root, ContentPackOptions o, List<SourceBundle> bundles)
    {
        if (!Directory.Exists(root)) return;
        // Maps bundle keys to scripts; the sorted dictionary gives the bundles a fixed order.
        var groups = new SortedDictionary<string, List<(string name, string path)>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            var rel = Rel(root, file);
            if (!BundleNames.IsSafeRelativePath(rel)) throw new ContentBuildException("lua/" + rel + ": unsafe name");
            int slash = rel.LastIndexOf('/');
            string folder = slash < 0 ? "" : rel.Substring(0, slash);
            // With the default prefix, Logic/View/a.lua gives the key "lua_logic_view" and the
            // script name "a.lua". Folders that differ only in case, or logic/view and logic_view,
            // end in the same key and share one bundle.
            string key = o.ScriptBundlePrefix + (folder.Length == 0 ? "" : "_" + folder.Replace('/', '_').ToLowerInvariant());
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<(string, string)>();
            list.Add((rel.Substring(slash + 1), file));
        }
        // Each script folder gets a full set of the same scripts: with the default options,
        // top-level scripts go into both x64/lua.unity3d and lua/lua.unity3d.
        foreach (var folder in o.ScriptFolders)
        {
            foreach (var (key, scripts) in groups)
            {
                scripts.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
                var b = new SourceBundle { Folder = "lua", Name = Normalise(folder.TrimEnd('/') + "/" + key, o) };
                b.Writer = new BundleWriter(b.Name);
                foreach (var (name, path) in scripts)
                {
                    try { b.Writer.AddText(name, File.ReadAllBytes(path), name + ".bytes"); }
                    catch (ArgumentException e) { throw new ContentBuildException($"lua/{name}: {e.Message} (two scripts of one bundle differ only in folder case?)"); }
                }
                bundles.Add(b);
            }
        }
    }

    // Depth first, each dependency after its own; a bundle met again while it is being visited
    // closes a cycle, which is reported and cut there.
    static List<string> AllDependencies(SourceBundle b, Dictionary<string, SourceBundle> byName, ContentPackResult result)
    {
        var list = new List<string>();
        // Starts with the bundle itself, so a path that leads back to it is cut as a cycle and the
        // bundle never appears among its own dependencies.
        var visiting = new HashSet<string>(StringComparer.Ordinal) { b.Name };
        Visit(b, b, byName, list, visiting, result);
        return list;
    }

    /// <summary>
    /// Appends to list the bundles reachable from at, each after those it needs. If A depends on B
    /// and C, and B on C, the visit of B adds C first, then B, and C is skipped when A reaches it:
    /// the result is C, B.
    /// </summary>
    static void Visit(SourceBundle root, SourceBundle at, Dictionary<string, SourceBundle> byName, List<string> list, HashSet<string> visiting, ContentPackResult result)
    {
        foreach (var d in at.Direct)
        {
            if (list.Contains(d)) continue;
            // If A and B depend on each other, the walk from A stops where B names A and returns
            // only B. The walk from B reports the same cycle from its side.
            if (visiting.Contains(d))
            {
                result.Warnings.Add($"dependency cycle: {at.Name} depends on {d}, which is already on the way from {root.Name}");
                continue;
            }
            visiting.Add(d);
            // A dependency may still be unknown here, because Pack checks the direct names of one
            // bundle at a time; Pack throws when it reaches the bundle that names it.
            if (byName.TryGetValue(d, out var dep)) Visit(root, dep, byName, list, visiting, result);
            visiting.Remove(d);
            if (!list.Contains(d)) list.Add(d);
        }
    }

    /// <summary>
    /// Copies a folder tree as it is, with prefix in front of each relative path; a missing source
    /// folder means there is nothing to copy.
    /// </summary>
    static void CopyLoose(string root, string prefix, string outDir, ContentPackOptions o, ContentPackResult result)
    {
        if (!Directory.Exists(root)) return;
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var rel = prefix + Rel(root, file);
            // Covers the bundles, the manifest, the list and loose files copied earlier. With
            // CopyLuaSources on, files/Lua/a.lua and lua/a.lua both become Lua/a.lua, and the
            // second copy is refused.
            if (rel == o.ListName || rel == o.ManifestName || result.Files.Contains(rel))
                throw new ContentBuildException($"{rel}: a loose file would replace a built one");
            var dest = BundleNames.Resolve(outDir, rel) ?? throw new ContentBuildException(rel + ": leaves the output folder");
            Directory.CreateDirectory(Path.GetDirectoryName(dest));
            File.Copy(file, dest, true);
            result.Files.Add(rel);
        }
    }

    /// The content list (ContentList): one line per file, "path|md5|size in KB".
    static void WriteList(string outDir, string listName, ContentPackResult result)
    {
        // Sorts the result's own list in place, so the caller of Pack sees the files in the same
        // order as the content list.
        result.Files.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        foreach (var rel in result.Files)
        {
            var path = Path.Combine(outDir, rel);
            byte[] hash;
            long length;
            using (var fs = File.OpenRead(path))
            {
                hash = MD5.HashData(fs);
                length = fs.Length;
            }
            // ContentList.TryParseLine applies the same test, so a path that fails it would be
            // skipped by the reader; the build stops instead.
            if (!BundleNames.IsSafeRelativePath(rel)) throw new ContentBuildException(rel + ": cannot be listed in " + listName);
            // The integer division rounds down: 1023 bytes are listed as 0 KB and 5000 bytes as 4
            // KB.
            sb.Append(ContentList.FormatLine(rel, Convert.ToHexStringLower(hash), length / 1024));
        }
        var list = Path.Combine(outDir, listName);
        // The text goes to a temporary file that then replaces the list, so a failed write leaves
        // an earlier list as it was.
        File.WriteAllText(list + ".tmp", sb.ToString(), new UTF8Encoding(false));
        File.Move(list + ".tmp", list, true);
    }
}
