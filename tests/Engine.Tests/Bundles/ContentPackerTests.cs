/*
 * Builds small content trees in the test's folder, runs ContentPacker on them and checks what
 * comes out. Write places sources under bundles, lua or files, Pack turns them into bundles, a
 * manifest and the files.txt list in the output folder, and OpenOut reads a result back. Some
 * tests look at the returned result and others at the written output, so the two views are both
 * covered. Broken content must end in a ContentBuildException, while a dependency cycle only gives
 * a warning.
 */
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;

namespace Tinderloft.Engine.Tests.Bundles;

public class ContentPackerTests : EngineFixture
{
    string Content => Path.Combine(Folder, "content");
    string Out => Path.Combine(Folder, "out");

    void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders and overwrites an existing file, which the broken content test
    /// relies on to replace its good image.
    /// </summary>
    void Write(string rel, byte[] data)
    {
        var p = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllBytes(p, data);
    }

    ContentBundle OpenOut(string name) => ContentBundle.Open(Path.Combine(Out, name));

    /// <summary>
    /// The folder UI/Common becomes "ui/common.unity3d", and the file's ending decides the asset's
    /// kind. The whole ending is dropped from the name, so tree.prefab.json is loaded as "tree".
    /// </summary>
    [Fact]
    public void Bundles_are_named_by_their_lower_case_folder_and_keep_asset_kinds()
    {
        Write("bundles/UI/Common/bg_main.png", TestImages.Png(8, 8, Color.White));
        Write("bundles/UI/Common/privacy.txt", "text");
        Write("bundles/UI/Common/hit.wav", TestImages.Wav());
        Write("bundles/UI/Common/updatePackage.uipkg", "pkg");
        Write("bundles/UI/Common/tree.prefab.json", "{\"sprite\":\"bg_main\"}");
        var result = ContentPacker.Pack(Content, Out);
        Assert.Contains("ui/common.unity3d", result.Bundles);

        using var b = OpenOut("ui/common.unity3d");
        Assert.Equal(AssetKind.Texture, b.GetKind("bg_main"));
        Assert.Equal(AssetKind.Text, b.GetKind("privacy"));
        Assert.Equal(AssetKind.Audio, b.GetKind("hit"));
        Assert.Equal(AssetKind.UiPackage, b.GetKind("updatePackage"));
        Assert.Equal(AssetKind.Template, b.GetKind("tree"));
        // a texture without listed sprites carries one sprite of its own name
        Assert.Equal("bg_main", b.LoadAsset<Sprite>("bg_main").Name);
        Assert.Same(b.LoadAsset<Sprite>("bg_main"), b.LoadAsset<ObjectTemplate>("tree").Root.Sprite);
    }

    /// <summary>
    /// Dependencies may be written in another case and with or without the extension: "B" and
    /// "a.unity3d" both resolve. Although c lists B first, a comes first in the result because b
    /// needs it. For d the full list is a, b, c, while the direct list holds only c.
    /// </summary>
    [Fact]
    public void The_manifest_lists_all_dependencies_each_after_its_own()
    {
        Write("bundles/a/x.txt", "a");
        Write("bundles/b/x.txt", "b");
        Write("bundles/b/bundle.json", "{\"dependencies\":[\"a\"]}");
        Write("bundles/c/x.txt", "c");
        Write("bundles/c/bundle.json", "{\"dependencies\":[\"B\", \"a.unity3d\"]}");
        Write("bundles/d/x.txt", "d");
        Write("bundles/d/bundle.json", "{\"dependencies\":[\"c\"]}");
        ContentPacker.Pack(Content, Out);
        // The manifest has its own bundle, named StreamingAssets with no extension, and is loaded
        // like any other asset.
        using var mb = OpenOut("StreamingAssets");
        var m = mb.LoadAsset<ContentManifest>("AssetBundleManifest");
        Assert.Equal(new[] { "a.unity3d", "b.unity3d" }, m.GetAllDependencies("c.unity3d"));
        Assert.Equal(new[] { "a.unity3d", "b.unity3d", "c.unity3d" }, m.GetAllDependencies("d.unity3d"));
        Assert.Equal(new[] { "c.unity3d" }, m.GetDirectDependencies("d.unity3d"));
        Assert.Empty(m.GetAllDependencies("unknown.unity3d"));
    }

    /// <summary>
    /// With a needing b and b needing a, each one's list holds the other but never itself, so a
    /// loader that walks the list does not come back to its start.
    /// </summary>
    [Fact]
    public void A_cycle_is_reported_and_cut_in_the_manifest()
    {
        Write("bundles/a/x.txt", "a");
        Write("bundles/a/bundle.json", "{\"dependencies\":[\"b\"]}");
        Write("bundles/b/x.txt", "b");
        Write("bundles/b/bundle.json", "{\"dependencies\":[\"a\"]}");
        var result = ContentPacker.Pack(Content, Out);
        Assert.Contains(result.Warnings, w => w.Contains("cycle"));
        Assert.Equal(new[] { "b.unity3d" }, result.Manifest.GetAllDependencies("a.unity3d"));
        Assert.Equal(new[] { "a.unity3d" }, result.Manifest.GetAllDependencies("b.unity3d"));
    }

    /// <summary>
    /// The folder path below lua is joined with underscores: lua/logic/view becomes lua_logic_view,
    /// and scripts at the top go into plain lua. Assets gain a .bytes ending.
    /// </summary>
    [Fact]
    public void Scripts_go_into_one_bundle_per_folder_in_each_script_folder()
    {
        Write("lua/Main.lua", "function Main() end");
        Write("lua/logic/view/HeroView.lua", "return {}");
        Write("lua/3rd/cjson/util.lua", "return {}");
        var result = ContentPacker.Pack(Content, Out);
        foreach (var folder in new[] { "x64", "lua" })
        {
            using var top = OpenOut(folder + "/lua.unity3d");
            Assert.Equal("function Main() end", Encoding.UTF8.GetString(top.LoadBytes("Main.lua.bytes")));
            using var view = OpenOut(folder + "/lua_logic_view.unity3d");
            Assert.True(view.Contains("HeroView.lua.bytes"));
            using var third = OpenOut(folder + "/lua_3rd_cjson.unity3d");
            Assert.True(third.Contains("util.lua.bytes"));
        }
        // Three script folders times two output folders make six; the manifest's bundle is not
        // counted in Bundles.
        Assert.Equal(6, result.Bundles.Count);
    }

    /// <summary>
    /// Each line reads path|digest|size. Upper case sorts before lower case, which puts
    /// StreamingAssets first, and files from the files folder appear without that prefix. The list
    /// does not name itself.
    /// </summary>
    [Fact]
    public void The_content_list_names_every_file_with_its_digest_and_size()
    {
        Write("bundles/big/blob.bin", new byte[5000]);
        Write("files/music/theme.wav", TestImages.Wav(3000));
        Write("lua/Main.lua", "x");
        ContentPacker.Pack(Content, Out);
        var lines = File.ReadAllText(Path.Combine(Out, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "StreamingAssets", "big.unity3d", "lua/lua.unity3d", "music/theme.wav", "x64/lua.unity3d" },
            lines.Select(l => l.Split('|')[0]));
        foreach (var line in lines)
        {
            var f = line.Split('|');
            var bytes = File.ReadAllBytes(Path.Combine(Out, f[0]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f[1]);
            // The size is in whole kilobytes rounded down, so 1023 bytes give 0 and 1024 give 1.
            Assert.Equal((bytes.Length / 1024).ToString(), f[2]);
        }
    }

    /// <summary>
    /// Each case adds one fault to a folder that is otherwise good, so the message must come from
    /// that fault.
    /// </summary>
    [Theory]
    [InlineData("bundles/a/bundle.json", "{\"dependencies\":[\"missing\"]}", "not a bundle")]
    [InlineData("bundles/a/bundle.json", "{\"dependencies\":[\"../../etc\"]}", "leaves its folder")]
    [InlineData("bundles/a/bundle.json", "{\"depends\":[]}", "unknown field")]
    [InlineData("bundles/a/bundle.json", "{\"sprites\":{\"x\":[{\"name\":\"s\",\"rect\":[0,0,99,1]}]}}", "outside")]
    [InlineData("bundles/a/t.prefab.json", "{\"nmae\":\"x\"}", "unknown template field")]
    [InlineData("bundles/a/x.png", "not a png", "not an image")]
    public void Broken_content_stops_the_build_with_the_file_named(string rel, string text, string problem)
    {
        // This 4 by 4 image is what the sprite rectangle of width 99 falls outside of; the last
        // case overwrites it with text.
        Write("bundles/a/x.png", TestImages.Png(4, 4, Color.White));
        Write(rel, text);
        var e = Assert.Throws<ContentBuildException>(() => ContentPacker.Pack(Content, Out));
        Assert.Contains(problem, e.Message);
        Assert.Contains("bundles/a", e.Message);
    }

    /// <summary>
    /// Each loose name matches something the build itself writes: a bundle, the content list, the
    /// manifest's bundle, a script bundle or a copied script. The last one depends on
    /// CopyLuaSources being switched on.
    /// </summary>
    [Theory]
    [InlineData("files/ui.unity3d")]
    [InlineData("files/files.txt")]
    [InlineData("files/StreamingAssets")]
    [InlineData("files/x64/lua.unity3d")]
    [InlineData("files/Lua/Main.lua")]
    public void A_loose_file_never_replaces_a_built_one(string loose)
    {
        Write("bundles/ui/x.txt", "built");
        Write("lua/Main.lua", "print('hi')");
        Write(loose, "loose");
        var e = Assert.Throws<ContentBuildException>(() => ContentPacker.Pack(Content, Out, new ContentPackOptions { CopyLuaSources = true }));
        Assert.Contains("a loose file would replace a built one", e.Message);
    }

    [Fact]
    public void The_demo_content_builds()
    {
        // Climbs five levels from the test's output folder, through bin and the test project, to
        // the repository root; a different output layout would break this path.
        var demo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
        var result = ContentPacker.Pack(demo, Out);
        Assert.Empty(result.Warnings);
        Assert.Contains("x64/lua.unity3d", result.Bundles);
        using var trees = OpenOut("map/trees.unity3d");
        Assert.Equal(new[] { "atlas/icons.unity3d" }, result.Manifest.GetAllDependencies("map/trees.unity3d"));
    }
}
