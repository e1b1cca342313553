using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// A set of components and pictures, added from compiled bytes (for instance out of a content
/// bundle) or from the built-in resources, and then used by package and component name.
public sealed class UIPackage
{
    public const string URL_PREFIX = "ui://";
    public const string CompiledExtension = ".uipkg";
    public const string SourceExtension = ".ui.json";

    /// The folder of built-in resources beside the application.
    public static string builtInFolder { get => BuiltInResources.Folder; set => BuiltInResources.Folder = value; }

    static readonly List<UIPackage> packages = new();

    readonly PackageDef def;
    readonly Dictionary<string, byte[]> imageData;
    readonly Dictionary<string, Texture2D> textures = new();

    /// The package's own name, by which its components are created.
    public string name => def.name;
    /// The name it was added under (a path or an asset name).
    public string id { get; }
    public IReadOnlyCollection<string> componentNames => def.components.Keys;
    public IReadOnlyCollection<string> imageNames => imageData.Keys;

    UIPackage(PackageDef def, Dictionary<string, byte[]> images, string id)
    {
        this.def = def;
        imageData = images;
        this.id = id ?? def.name;
    }

    /// Adds a package from its compiled bytes (or from source text, which is compiled first, without
    /// pictures). Adding a package whose name is already present returns the present one. A package
    /// that cannot be read is logged and null is returned.
    public static UIPackage AddPackage(byte[] data, string name)
    {
        try
        {
            if (data != null && !UIPackageCompiler.IsCompiled(data))
                data = UIPackageCompiler.Compile(System.Text.Encoding.UTF8.GetString(data), _ => null);
            var (def, images) = UIPackageCompiler.Read(data);
            return Register(def, images, name);
        }
        catch (UIPackageException e)
        {
            Log.Error($"UI package {name} not added: {e.Message}");
            return null;
        }
    }

    /// Adds the packages a content bundle holds (its user-interface package assets); returns the
    /// first, or null (logged) when the bundle holds none that can be read.
    public static UIPackage AddPackage(ContentBundle bundle)
    {
        if (bundle == null) throw new ArgumentNullException(nameof(bundle));
        UIPackage first = null;
        foreach (var asset in bundle.LoadAllAssets<UiPackageAsset>())
        {
            var p = AddPackage(asset.Bytes, bundle.Name + "/" + asset.Name);
            first ??= p;
        }
        if (first == null) Log.Error($"UI package bundle {bundle.Name} holds no package");
        return first;
    }

    /// Adds a package from the built-in resources: "UpdateUI/update" names a compiled package
    /// "UpdateUI/update.uipkg" or a source "UpdateUI/update.ui.json" in the built-in resource folder
    /// or, failing that, embedded in a loaded assembly (the toolkit carries "UpdateUI/update").
    public static UIPackage AddPackage(string builtInResourcePath)
    {
        if (string.IsNullOrEmpty(builtInResourcePath)) throw new ArgumentException("no package path");
        foreach (var p in packages)
            if (p.id == builtInResourcePath) return p;
        try
        {
            byte[] data;
            Func<string, byte[]> readFile = null;
            lock (precompiled) precompiled.Remove(builtInResourcePath, out data);
            data ??= FindBuiltIn(builtInResourcePath, out readFile);
            if (data == null)
            {
                Log.Error($"UI package {builtInResourcePath} not found in the built-in resources");
                return null;
            }
            if (!UIPackageCompiler.IsCompiled(data)) data = UIPackageCompiler.Compile(System.Text.Encoding.UTF8.GetString(data), readFile);
            var (def, images) = UIPackageCompiler.Read(data);
            return Register(def, images, builtInResourcePath);
        }
        catch (Exception e) when (e is UIPackageException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"UI package {builtInResourcePath} not added: {e.Message}");
            return null;
        }
    }

    static readonly Dictionary<string, byte[]> precompiled = new();

    /// Finds and compiles a built-in package ahead of its AddPackage (any thread); the first
    /// AddPackage of that path then only reads the compiled form. Failures are left to AddPackage.
    public static void Precompile(string builtInResourcePath)
    {
        try
        {
            var data = FindBuiltIn(builtInResourcePath, out var readFile);
            if (data == null) return;
            if (!UIPackageCompiler.IsCompiled(data)) data = UIPackageCompiler.Compile(System.Text.Encoding.UTF8.GetString(data), readFile);
            lock (precompiled) precompiled[builtInResourcePath] = data;
        }
        catch (Exception e) when (e is UIPackageException or IOException or UnauthorizedAccessException)
        {
            // Nothing is kept: AddPackage then finds and compiles the package again and logs the failure.
        }
    }

    static UIPackage Register(PackageDef def, Dictionary<string, byte[]> images, string id)
    {
        var old = GetByName(def.name);
        if (old != null) return old;
        var pkg = new UIPackage(def, images, id);
        packages.Add(pkg);
        return pkg;
    }

    static byte[] FindBuiltIn(string path, out Func<string, byte[]> readFile)
    {
        readFile = null;
        string rel = path.Replace('\\', '/').TrimStart('/');
        if (rel.Contains("..")) throw new UIPackageException("package path leaves the resources: " + path);
        // A file in the resource folder overrides a package built into an assembly.
        foreach (var ext in new[] { CompiledExtension, SourceExtension })
        {
            var file = Path.Combine(builtInFolder, rel + ext);
            if (!File.Exists(file)) continue;
            var folder = Path.GetDirectoryName(file);
            readFile = f => { var p = Path.Combine(folder, f); return File.Exists(p) ? File.ReadAllBytes(p) : null; };
            return File.ReadAllBytes(file);
        }
        foreach (var ext in new[] { CompiledExtension, SourceExtension })
        {
            string wanted = rel + ext;
            string dotted = "." + wanted.Replace('/', '.');
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                string[] names;
                try { names = asm.GetManifestResourceNames(); }
                catch (NotSupportedException) { continue; }
                foreach (var n in names)
                {
                    if (n != wanted && !n.EndsWith(dotted, StringComparison.Ordinal)) continue;
                    string prefix = n.Substring(0, n.Length - wanted.Length);
                    string dir = rel.Contains('/') ? rel.Substring(0, rel.LastIndexOf('/') + 1) : "";
                    readFile = f => ReadResource(asm, prefix + (n == wanted ? dir + f : (dir + f).Replace('/', '.')));
                    return ReadResource(asm, n);
                }
            }
        }
        return null;
    }

    static byte[] ReadResource(Assembly asm, string name)
    {
        using var s = asm.GetManifestResourceStream(name);
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public static UIPackage GetByName(string name)
    {
        foreach (var p in packages)
            if (p.name == name) return p;
        return null;
    }

    public static UIPackage GetById(string id)
    {
        foreach (var p in packages)
            if (p.id == id) return p;
        return null;
    }

    public static IReadOnlyList<UIPackage> GetPackages() => packages;

    /// Removes a package by name or by the name it was added under.
    public static void RemovePackage(string nameOrId)
    {
        var p = GetByName(nameOrId) ?? GetById(nameOrId);
        if (p != null) packages.Remove(p);
    }

    public static void RemoveAllPackages() => packages.Clear();

    public static string GetItemURL(string pkgName, string resName) => URL_PREFIX + pkgName + "/" + resName;

    /// A new object of the named component of the named package; null (with a warning) when either is unknown.
    public static GObject CreateObject(string pkgName, string resName)
    {
        var p = GetByName(pkgName);
        if (p == null)
        {
            Log.Warning($"UI package {pkgName} is not added; {resName} not created");
            return null;
        }
        return p.CreateObject(resName);
    }

    public static GObject CreateObjectFromURL(string url) =>
        SplitUrl(url, out var pkg, out var res) ? CreateObject(pkg, res) : null;

    public GObject CreateObject(string resName)
    {
        if (!def.components.TryGetValue(resName ?? "", out var c))
        {
            Log.Warning($"UI package {name} has no component {resName}");
            return null;
        }
        return new PackageBuilder(this).Build(c);
    }

    internal ComponentDef GetComponentDef(string resName) => def.components[resName];

    /// The picture of the package, decoded on first use; null when there is none of that name.
    public Texture2D GetImage(string imageName)
    {
        if (textures.TryGetValue(imageName, out var t)) return t;
        if (!imageData.TryGetValue(imageName, out var bytes)) return null;
        t = Texture2D.Load(bytes, imageName);
        if (t == null) Log.Warning($"UI package {name}: picture {imageName} is not a readable image");
        textures[imageName] = t;
        return t;
    }

    internal static Texture2D GetImageByURL(string url) =>
        SplitUrl(url, out var pkg, out var res) ? GetByName(pkg)?.GetImage(res) : null;

    static bool SplitUrl(string url, out string pkg, out string res)
    {
        pkg = res = null;
        if (url == null || !url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return false;
        var rest = url.Substring(URL_PREFIX.Length);
        int slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) return false;
        pkg = rest.Substring(0, slash);
        res = rest.Substring(slash + 1);
        return true;
    }
}
