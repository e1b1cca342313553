/*
 * Covers the life of a UI package: compiling a JSON source to bytes, adding those bytes, creating
 * objects from it and removing it. UIPackageCompiler.Compile takes the source and a function that
 * supplies image bytes by file name. It throws on a wrong source, while UIPackage.AddPackage logs
 * an error and returns null on bad bytes. Added packages sit in a static registry keyed by name,
 * so several tests remove packages before adding the same name again.
 */
using System;
using System.IO;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

public class PackageTests : UiFixture
{
    /// <summary>
    /// Supplies the one picture that the test screen refers to. Null means the file does not exist,
    /// which the compiler reports as an error.
    /// </summary>
    static byte[] Dot(string f) => f == "dot.png" ? Png(4, 4, new Color(255, 255, 0)) : null;

    [Fact]
    public void A_compiled_package_creates_its_components_with_named_children_of_the_right_kinds()
    {
        var pkg = Add(TestPackages.Screen, Dot);
        Assert.Equal("testPackage", pkg.name);
        Assert.Same(pkg, UIPackage.GetByName("testPackage"));
        var ui = UIPackage.CreateObject("testPackage", "Update").asCom;
        Assert.NotNull(ui);
        Assert.Equal((1136f, 640f), (ui.width, ui.height));
        Assert.IsType<GProgressBar>(ui.GetChild("progress"));
        Assert.IsType<GTextField>(ui.GetChild("info"));
        Assert.IsType<GImage>(ui.GetChild("rabbit"));
        Assert.IsType<GButton>(ui.GetChild("confirm"));
        Assert.IsType<GGroup>(ui.GetChild("confirmGroup"));
        Assert.IsType<GLoader>(ui.GetChild("picture"));
        Assert.Equal((368f, 500f), (ui.GetChild("progress").x, ui.GetChild("progress").y));
        Assert.Equal("确定", ui.GetChild("confirm").asButton.title);
        Assert.NotNull(ui.GetChild("rabbit").asImage.texture);
        Assert.Equal("inner text", ui.GetChild("content").asCom.GetChild("content").text);
        // A path walks down through nested components, here to the child "content" inside the
        // component "content". Dot and slash work alike as separators.
        Assert.Same(ui.GetChild("content").asCom.GetChild("content"), ui.GetChildByPath("content.content"));
        Assert.Same(ui.GetChildByPath("content.content"), ui.GetChildByPath("content/content"));
        Assert.Null(ui.GetChild("nothing"));
        // A path whose last step is missing gives null, as a missing name does in GetChild.
        Assert.Null(ui.GetChildByPath("content.nothing"));
        Assert.NotNull(ui.GetController("update"));
        Assert.Null(ui.GetController("nothing"));
    }

    [Fact]
    public void Each_creation_is_a_new_tree_and_unknown_names_give_null_with_a_warning()
    {
        Add(TestPackages.Screen, Dot);
        var a = UIPackage.CreateObject("testPackage", "Update");
        var b = UIPackage.CreateObject("testPackage", "Update");
        Assert.NotSame(a, b);
        Assert.NotSame(a.asCom.GetChild("progress"), b.asCom.GetChild("progress"));
        // A missing component and a missing package each give null and one warning, which makes
        // the 2 counted below.
        Assert.Null(UIPackage.CreateObject("testPackage", "Missing"));
        Assert.Null(UIPackage.CreateObject("nopackage", "Update"));
        Assert.Equal(2, Logged.FindAll(l => l.level == LogLevel.Warning).Count);
        Assert.NotNull(UIPackage.CreateObjectFromURL("ui://testPackage/Button"));
    }

    [Fact]
    public void Adding_a_package_of_a_present_name_returns_the_present_one()
    {
        var first = Add(TestPackages.Screen, Dot);
        // The id "other" is new, but the compiled name is still "testPackage", and it is the name
        // that decides: the present package is returned and the registry keeps one entry.
        var again = UIPackage.AddPackage(UIPackageCompiler.Compile(TestPackages.Screen, Dot), "other");
        Assert.Same(first, again);
        Assert.Single(UIPackage.GetPackages());
        UIPackage.RemovePackage("testPackage");
        Assert.Null(UIPackage.GetByName("testPackage"));
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("""{"name":"p"}""", "no \"components\"")]
    [InlineData("""{"name":"p","components":{"A":{"children":[{"type":"box"}]}}}""", "unknown type box")]
    [InlineData("""{"name":"p","components":{"A":{"children":[{"type":"component","name":"x","src":"B"}]}}}""", "no component B")]
    [InlineData("""{"name":"p","components":{"A":{"children":[{"type":"component","src":"B"}]},"B":{"children":[{"type":"component","src":"A"}]}}}""", "contain each other")]
    [InlineData("""{"name":"p","components":{"A":{"children":[{"type":"graph","fill":"red"}]}}}""", "not a colour")]
    [InlineData("""{"name":"p","components":{"A":{"children":[{"type":"image","src":"nope"}]}}}""", "no image nope")]
    [InlineData("""{"name":"p","images":{"i":"missing.png"},"components":{}}""", "missing.png not found")]
    [InlineData("""{"name":"p","images":{"i":"text.txt"},"components":{}}""", "not a PNG")]
    [InlineData("""{"name":"p","components":{"A":{"controllers":[{"name":"c","pages":["a"]}],"children":[{"type":"graph","gears":{"display":{"controller":"c","pages":["b"]}}}]}}}""", "has no page")]
    [InlineData("""{"name":"p","components":{"A":{"children":[{"type":"graph","gears":{"display":{"controller":"zz","pages":[0]}}}]}}}""", "no controller zz")]
    [InlineData("""{"name":"p","components":{"A":{"children":[{"type":"text","group":"g"}]}}}""", "no group g")]
    [InlineData("""{"name":"p","components":{"A":{"size":[1]}}}""", "pair of numbers")]
    [InlineData("""{"name":"p","components":{"A":{"children":[{"type":"text","align":"sideways"}]}}}""", "not one of")]
    [InlineData("""{"name":"p","components":{"A":{"controllers":[{"name":"c","pages":[1,2]}]}}}""", "wrong value")]
    public void A_wrong_source_is_refused_with_what_is_wrong(string source, string message)
    {
        // Only text.txt exists for the compiler, with bytes that are no PNG, so the "not a PNG"
        // row gets past the lookup. Other file names give null and lead to "not found".
        var e = Assert.Throws<UIPackageException>(() => UIPackageCompiler.Compile(source, f => f == "text.txt" ? Encoding.UTF8.GetBytes("hello world") : null));
        // Only a fragment is compared, so wording around it may change, but the part naming the
        // problem must stay.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Damaged_compiled_bytes_are_logged_and_give_no_package()
    {
        var good = UIPackageCompiler.Compile(TestPackages.Screen, Dot);
        // The first half keeps a valid beginning, so the damage shows only when reading runs out
        // of data.
        var cut = good.AsSpan(0, good.Length / 2).ToArray();
        var badVersion = (byte[])good.Clone();
        // Changes a single byte in a copy, leaving the rest of the package intact, so that the
        // refusal comes from this byte alone.
        badVersion[4] = 9;
        Assert.Null(UIPackage.AddPackage(cut, "cut"));
        Assert.Null(UIPackage.AddPackage(badVersion, "version"));
        Assert.Null(UIPackage.AddPackage(new byte[] { 1, 2, 3 }, "junk"));
        Assert.Null(UIPackage.AddPackage((byte[])null, "null"));
        // Four bad inputs, null included, give one error each, and none leaves a half-read package
        // in the registry.
        Assert.Equal(4, Logged.FindAll(l => l.level == LogLevel.Error && l.text.StartsWith("UI package")).Count);
        Assert.Empty(UIPackage.GetPackages());
    }

    [Fact]
    public void A_precompiled_built_in_package_is_added_once_from_its_compiled_form_and_a_missing_one_still_fails_there()
    {
        UIPackage.Precompile("TestUI/embedded");
        // Precompiling a missing package is silent, as the empty log below shows. The error comes
        // only when AddPackage asks for it.
        UIPackage.Precompile("UpdateUI/missing");
        Assert.Empty(Logged);
        var embedded = UIPackage.AddPackage("TestUI/embedded");
        Assert.Equal("hello", embedded.CreateObject("Panel").asCom.GetChild("label").text);
        // Removing the package does not use up what Precompile prepared or the resource behind it:
        // the same path can be added again.
        UIPackage.RemoveAllPackages();
        Assert.NotNull(UIPackage.AddPackage("TestUI/embedded"));
        Assert.Null(UIPackage.AddPackage("UpdateUI/missing"));
        Assert.Single(Logged.FindAll(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void Built_in_packages_come_from_the_resource_folder_as_source_or_compiled_and_from_embedded_resources()
    {
        try
        {
            // The folder is a static setting, so the finally block puts it back to null; otherwise
            // later tests would look for built-in packages in this test's folder.
            UIPackage.builtInFolder = Path.Combine(Folder, "Resources");
            Directory.CreateDirectory(Path.Combine(UIPackage.builtInFolder, "UpdateUI"));
            // The path "UpdateUI/update" is looked up under the folder as update.ui.json, a source
            // compiled on loading, or as update.uipkg, already compiled. Pictures are found beside
            // the source.
            File.WriteAllText(Path.Combine(UIPackage.builtInFolder, "UpdateUI", "update.ui.json"), TestPackages.Screen);
            File.WriteAllBytes(Path.Combine(UIPackage.builtInFolder, "UpdateUI", "dot.png"), Png(2, 2, new Color(1, 2, 3)));
            var fromSource = UIPackage.AddPackage("UpdateUI/update");
            Assert.NotNull(fromSource);
            Assert.Equal("testPackage", fromSource.name);
            Assert.NotNull(fromSource.GetImage("dot"));
            // A second add by the same path gives back the package already present instead of
            // loading it anew.
            Assert.Same(fromSource, UIPackage.AddPackage("UpdateUI/update"));

            // The registry is emptied and the source deleted, so the next add can succeed only by
            // reading the .uipkg file.
            UIPackage.RemoveAllPackages();
            File.Delete(Path.Combine(UIPackage.builtInFolder, "UpdateUI", "update.ui.json"));
            File.WriteAllBytes(Path.Combine(UIPackage.builtInFolder, "UpdateUI", "update.uipkg"), UIPackageCompiler.Compile(TestPackages.Screen, Dot));
            Assert.NotNull(UIPackage.AddPackage("UpdateUI/update"));

            // The folder holds nothing under TestUI, so this one has to come from the embedded
            // resources even while a folder is set.
            var embedded = UIPackage.AddPackage("TestUI/embedded");
            Assert.NotNull(embedded);
            Assert.Equal("hello", embedded.CreateObject("Panel").asCom.GetChild("label").text);

            Assert.Null(UIPackage.AddPackage("UpdateUI/missing"));
            // A path that leads out of the folder is answered like a missing package: null and one
            // error, making two with the line above.
            Assert.Null(UIPackage.AddPackage("../outside"));
            Assert.Equal(2, Logged.FindAll(l => l.level == LogLevel.Error).Count);
        }
        finally { UIPackage.builtInFolder = null; }
    }
}
