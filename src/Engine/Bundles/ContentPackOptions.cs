using System;
using System.Collections.Generic;

namespace Tinderloft.Engine;

/// Turns a source file whose name ends in Suffix into an asset of the given kind (for instance a
/// readable user-interface description into the toolkit's package bytes).
public sealed record AssetCompiler(string Suffix, AssetKind Kind, Func<string, byte[]> Compile);

/// Names and rules of a content build. The defaults are the host's own.
public sealed class ContentPackOptions
{
    /// Appended to every bundle name.
    public string Extension { get; set; } = ".unity3d";
    /// The manifest bundle's file name (no extension) and the name of its one asset.
    public string ManifestName { get; set; } = "StreamingAssets";
    public string ManifestAssetName { get; set; } = "AssetBundleManifest";
    /// The content list written beside the bundles.
    public string ListName { get; set; } = "files.txt";
    /// Script bundles are written into each of these folders (one per pointer width).
    public IList<string> ScriptFolders { get; set; } = new List<string> { "x64", "lua" };
    /// A script bundle is this prefix, then "_" and the script's folders in lower case joined by "_".
    public string ScriptBundlePrefix { get; set; } = "lua";
    /// Also copies the scripts as loose files below "Lua/" for the file mode of the script loader.
    public bool CopyLuaSources { get; set; }
    public IList<AssetCompiler> Compilers { get; set; } = new List<AssetCompiler>();
}
