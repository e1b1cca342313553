using System;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Ui;

namespace Tinderloft;

/// The host's rules for content builds: its bundle extension and manifest name, the
/// user-interface package sources ("*.ui.json") compiled into the toolkit's packages, and the
/// sproto schema texts ("*.sproto") compiled into binary schemas (text assets for sproto.new).
public static class HostContent
{
    public const string UiSourceSuffix = ".ui.json";
    public const string SprotoSourceSuffix = ".sproto";

    public static ContentPackOptions Options()
    {
        var o = new ContentPackOptions { Extension = AppConst.ExtName, ManifestName = AppConst.AssetDir };
        o.Compilers.Add(new AssetCompiler(UiSourceSuffix, AssetKind.UiPackage, CompileUiPackage));
        o.Compilers.Add(new AssetCompiler(SprotoSourceSuffix, AssetKind.Text, CompileSproto));
        return o;
    }

    /// Compiles a package source; its pictures are read relative to it and may not leave its folder.
    public static byte[] CompileUiPackage(string sourcePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(sourcePath));
        try
        {
            return UIPackageCompiler.Compile(File.ReadAllText(sourcePath), rel =>
            {
                var p = BundleNames.Resolve(folder, rel);
                return p != null && File.Exists(p) ? File.ReadAllBytes(p) : null;
            });
        }
        catch (UIPackageException e)
        {
            throw new ContentBuildException(e.Message);
        }
    }

    public static byte[] CompileSproto(string sourcePath)
    {
        try { return SprotoSchemaCompiler.Compile(File.ReadAllText(sourcePath)); }
        catch (SprotoSchemaException e) { throw new ContentBuildException(e.Message); }
    }
}
