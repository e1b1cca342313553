/*
 * Runs UI package sources through the content build and reads the result back. A test writes a
 * source folder under content/bundles, registers UIPackageCompiler.ContentCompiler in the options
 * and calls ContentPacker.Pack. The good case then opens the bundle and adds the package in two
 * ways; the bad case expects the build to stop.
 */
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

/// Packages built by the content builder into a bundle, then added from the bundle's asset.
public class ContentBuildTests : UiFixture
{
    [Fact]
    public void A_package_source_in_a_bundle_folder_is_compiled_into_the_bundle_and_adds_from_it()
    {
        var content = Path.Combine(Folder, "content");
        var dir = Path.Combine(content, "bundles", "update_ui_asset");
        Directory.CreateDirectory(Path.Combine(dir, "pictures"));
        // The picture is moved to a subfolder and the source changed to match, which shows that
        // image paths are resolved from the folder of the source.
        File.WriteAllText(Path.Combine(dir, "screen.ui.json"), TestPackages.Screen.Replace("\"dot.png\"", "\"pictures/dot.png\""));
        File.WriteAllBytes(Path.Combine(dir, "pictures", "dot.png"), Png(3, 3, new Color(200, 0, 0)));
        var options = new ContentPackOptions();
        options.Compilers.Add(UIPackageCompiler.ContentCompiler);
        ContentPacker.Pack(content, Path.Combine(Folder, "out"), options);

        // The bundle file takes the name of its source folder, and the asset in it is called
        // "screen", without the .ui.json ending.
        var bundle = ContentBundle.Open(Path.Combine(Folder, "out", "update_ui_asset.unity3d"));
        Assert.NotNull(bundle);
        var asset = bundle.LoadAsset<UiPackageAsset>("screen");
        Assert.NotNull(asset);
        var pkg = UIPackage.AddPackage(asset.Bytes, "update_ui_asset/screen");
        Assert.Equal("testPackage", pkg.name);
        Assert.Equal(3, pkg.GetImage("dot").Width);
        Assert.NotNull(pkg.CreateObject("Update").asCom.GetChild("progress"));
        // The package must go before the second add: adding a name that is already present returns
        // the existing package, which would still carry the id given above.
        UIPackage.RemoveAllPackages();
        Assert.Equal("testPackage", UIPackage.AddPackage(bundle).name);
        // Without an explicit id, the package gets one made of the bundle's file name and the
        // asset name.
        Assert.Equal("update_ui_asset.unity3d/screen", UIPackage.GetByName("testPackage").id);
        bundle.Unload(true);
    }

    [Fact]
    public void A_wrong_source_stops_the_build_naming_the_file()
    {
        var content = Path.Combine(Folder, "content");
        var dir = Path.Combine(content, "bundles", "ui");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "broken.ui.json"), """{ "name": "b", "components": { "A": { "children": [ { "type": "wheel" } ] } } }""");
        var options = new ContentPackOptions();
        options.Compilers.Add(UIPackageCompiler.ContentCompiler);
        // The compiler's own message has to survive inside the build exception, together with the
        // file name, so both parts are checked.
        var e = Assert.Throws<ContentBuildException>(() => ContentPacker.Pack(content, Path.Combine(Folder, "out"), options));
        Assert.Contains("broken.ui.json", e.Message);
        Assert.Contains("unknown type wheel", e.Message);
    }
}
