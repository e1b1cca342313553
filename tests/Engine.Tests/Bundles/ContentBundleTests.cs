/*
 * Checks content bundles from writing to unloading: BundleWriter builds an archive in memory,
 * ContentBundle opens it, and the loaded assets are compared with what went in. Most tests share
 * SampleBundle, whose five assets expand to eight objects, so its order and counts are repeated in
 * the assertions. Other tests build small archives by hand with Zip to feed in data that the
 * writer would not produce. Log messages are caught by hooking a static event, and each hook is
 * removed in a finally block so that it can't collect messages from later tests.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Threading;

namespace Tinderloft.Engine.Tests.Bundles;

public class ContentBundleTests : EngineFixture
{
    static readonly Color Red = new(255, 0, 0);

    /// <summary>
    /// Changing this content changes numbers elsewhere: the texture and its three sprites count as
    /// four objects, the other four assets as one each, eight in all. Two sprites share the name
    /// "dup" on purpose, to show that duplicates are kept, and one leaves out its pivot while the
    /// other passes null.
    /// </summary>
    static byte[] SampleBundle()
    {
        var w = new BundleWriter("ui/main.unity3d");
        w.AddText("Main.lua", Encoding.UTF8.GetBytes("print('hi')"), "Main.lua.bytes");
        w.AddTexture("sheet", TestImages.Png(32, 16, Red), new[]
        {
            new SpriteInfo("left", new RectF(0, 0, 16, 16), new Vector2(0.5f, 1)),
            new SpriteInfo("dup", new RectF(16, 0, 16, 16)),
            new SpriteInfo("dup", new RectF(0, 0, 8, 8), null, 100),
        }, "sheet.png");
        w.AddAudio("hit", TestImages.Wav(), "hit.wav");
        w.AddUiPackage("updatePackage", new byte[] { 1, 2, 3 }, "updatePackage.uipkg");
        w.AddTemplate("box", Encoding.UTF8.GetBytes("{\"name\":\"Box\",\"sprite\":\"sheet/left\",\"sortingOrder\":3,\"children\":[{\"name\":\"Lid\",\"position\":[1,2]}]}"));
        return w.ToArray();
    }

    /// <summary>
    /// The name given on opening is kept as Name with its case, while IndexName is the one the
    /// writer stored. Assets are found by short name or by file name, and the case must match.
    /// </summary>
    [Fact]
    public void Assets_round_trip_with_their_kinds_and_are_loaded_once()
    {
        using var b = ContentBundle.OpenFromMemory(SampleBundle(), "UI/Main.unity3d");
        Assert.Equal("UI/Main.unity3d", b.Name);
        Assert.Equal("ui/main.unity3d", b.IndexName);
        Assert.Equal(new[] { "Main.lua", "sheet", "hit", "updatePackage", "box" }, b.AssetNames);
        Assert.True(b.Contains("Main.lua.bytes"));
        Assert.False(b.Contains("main.lua"));
        Assert.Equal("print('hi')", Encoding.UTF8.GetString(b.LoadBytes("Main.lua.bytes")));
        Assert.Null(b.LoadBytes("nothing"));
        Assert.Equal(AssetKind.Audio, b.GetKind("hit"));

        Assert.Equal("print('hi')", b.LoadAsset<TextAsset>("Main.lua").Text);
        var tex = b.LoadAsset<Texture2D>("sheet");
        Assert.Equal((32, 16), (tex.Width, tex.Height));
        Assert.Same(tex, b.LoadAsset("sheet"));
        // Asking for a Sprite under a texture's name gives the first sprite in written order, tied
        // to the same texture object that was loaded before.
        var left = b.LoadAsset<Sprite>("sheet");
        Assert.Equal("left", left.Name);
        Assert.Same(tex, left.Texture);
        Assert.Equal(new Vector2(0.5f, 1), left.Pivot);

        // The texture comes first and its sprites follow in written order, so index 3 is the
        // second "dup", with a width of 8 and 100 pixels per unit.
        var all = b.LoadAssetWithSubAssets("sheet");
        Assert.Equal(4, all.Length);
        Assert.Same(tex, all[0]);
        Assert.Equal(100, ((Sprite)all[3]).PixelsPerUnit);
        Assert.Equal(8, ((Sprite)all[3]).Rect.Width);

        var clip = b.LoadAsset<AudioClip>("hit");
        Assert.Equal(".wav", clip.FileType);
        Assert.Equal(new byte[] { 1, 2, 3 }, b.LoadAsset<UiPackageAsset>("updatePackage").Bytes);
        Assert.Empty(b.LoadAssetWithSubAssets("nothing"));
        Assert.Equal(1 + 4 + 1 + 1 + 1, b.LoadAllAssets().Length);
    }

    /// <summary>
    /// The sprite reference "sheet/left" names a texture and a sprite in the template's own bundle,
    /// so it resolves even though the bundle is opened with a null name. Lid lists a position of
    /// two numbers, which leaves z at 0, and has no sprite, so it gets no renderer.
    /// </summary>
    [Fact]
    public void A_template_instantiates_its_objects_with_sprites_of_its_bundle()
    {
        using var b = ContentBundle.OpenFromMemory(SampleBundle(), null);
        var template = b.LoadAsset<ObjectTemplate>("box");
        var parent = new GameObject("Parent");
        var go = template.Instantiate(parent.Transform);
        Assert.Equal("Box", go.Name);
        Assert.Same(parent.Transform, go.Transform.Parent);
        var r = go.GetComponent<SpriteRenderer>();
        Assert.Equal(3, r.SortingOrder);
        Assert.Equal("left", r.Sprite.Name);
        var lid = go.Transform.Find("Lid");
        Assert.Equal(new Vector3(1, 2, 0), lid.LocalPosition);
        Assert.Null(lid.GameObject.GetComponent<SpriteRenderer>());
    }

    /// <summary>
    /// The sprite is looked up when the template is loaded. With the atlas closed, the load still
    /// succeeds but leaves the sprite null and logs a warning.
    /// </summary>
    [Fact]
    public void A_template_takes_sprites_of_another_bundle_only_while_it_is_loaded()
    {
        var atlas = new BundleWriter("atlas/icons.unity3d");
        atlas.AddTexture("items", TestImages.Png(16, 16, Red), new[] { new SpriteInfo("potion") });
        var map = new BundleWriter("map.unity3d");
        map.AddTemplate("tree", Encoding.UTF8.GetBytes("{\"sprite\":{\"bundle\":\"atlas/icons\",\"asset\":\"items\",\"sprite\":\"potion\"}}"));
        var mapBytes = map.ToArray();

        using (var m = ContentBundle.OpenFromMemory(mapBytes, "map.unity3d"))
        {
            var warnings = new List<string>();
            Action<string, string, LogLevel> hook = (t, _, l) => { if (l == LogLevel.Warning) warnings.Add(t); };
            Log.MessageLogged += hook;
            try { Assert.Null(m.LoadAsset<ObjectTemplate>("tree").Root.Sprite); }
            finally { Log.MessageLogged -= hook; }
            Assert.Contains(warnings, w => w.Contains("atlas/icons") && w.Contains("not loaded"));
        }
        using var a = ContentBundle.OpenFromMemory(atlas.ToArray(), "atlas/icons.unity3d");
        // The map is opened afresh because a bundle keeps what it has loaded; the first one would
        // hand back the template without its sprite.
        using var m2 = ContentBundle.OpenFromMemory(mapBytes, "map.unity3d");
        var sprite = m2.LoadAsset<ObjectTemplate>("tree").Root.Sprite;
        // "potion" is the only sprite of "items", so the atlas and the template must give the very
        // same object.
        Assert.Same(a.LoadAsset<Sprite>("items"), sprite);
    }

    /// <summary>
    /// FindLoaded ignores case and accepts a name without its extension. When two open bundles
    /// share a name, the later one is found, and disposing it uncovers the earlier one again.
    /// </summary>
    [Fact]
    public void Unloading_keeps_taken_assets_and_refuses_later_loads()
    {
        var b = ContentBundle.OpenFromMemory(SampleBundle(), "ui/main.unity3d");
        var tex = b.LoadAsset<Texture2D>("sheet");
        Assert.Same(b, ContentBundle.FindLoaded("ui/main"));
        var second = ContentBundle.OpenFromMemory(SampleBundle(), "UI/Main.unity3d");
        Assert.Same(second, ContentBundle.FindLoaded("ui/main.unity3d"));
        second.Dispose();
        Assert.Same(b, ContentBundle.FindLoaded("ui/main.unity3d"));
        b.Dispose();
        // The texture converts to true while it is alive, so this shows that disposing the bundle
        // did not destroy an asset already taken from it.
        Assert.True(tex);
        Assert.Null(ContentBundle.FindLoaded("ui/main.unity3d"));
        Assert.Throws<ObjectDisposedException>(() => b.LoadAsset("sheet"));
        // A second Dispose must do nothing rather than throw.
        b.Dispose();
    }

    /// <summary>
    /// Opened by path, the bundle is called "ui/main.unity3d" and not by its full path. The waits
    /// are bounded to five seconds, so work that never finishes fails the test instead of hanging
    /// it.
    /// </summary>
    [Fact]
    public void A_bundle_opens_from_its_file_and_on_a_pool_thread()
    {
        var path = Path.Combine(Folder, "ui", "main.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, SampleBundle());
        using (var b = ContentBundle.Open(path))
            Assert.Equal("ui/main.unity3d", b.Name);

        var open = ContentBundle.OpenAsync(path);
        Assert.True(SpinWait.SpinUntil(() => open.IsDone, 5000));
        using var opened = open.Bundle;
        var load = opened.LoadAllAssetsAsync();
        Assert.True(SpinWait.SpinUntil(() => load.IsDone, 5000));
        Assert.Equal(8, load.AllAssets.Length);
        // Index 0 is Main.lua and index 1 the sheet's texture. Getting the same object from both
        // calls shows that direct and background loads share one set of loaded assets.
        Assert.Same(opened.LoadAsset("sheet"), load.AllAssets[1]);
        var one = opened.LoadAssetWithSubAssetsAsync("sheet");
        Assert.True(SpinWait.SpinUntil(() => one.IsDone, 5000));
        Assert.Equal(4, one.AllAssets.Length);
    }

    /// <summary>
    /// The first value of each case serves as the bundle's name. The format 9 case is a readable
    /// archive with a valid index, so only its version number can cause the refusal.
    /// </summary>
    public static IEnumerable<object[]> Malformed()
    {
        yield return new object[] { "not an archive", Encoding.UTF8.GetBytes("definitely not a zip file") };
        yield return new object[] { "no index", Zip(("assets/a.txt", "x")) };
        yield return new object[] { "bad index", Zip(("index.json", "{ nope")) };
        yield return new object[] { "future format", Zip(("index.json", "{\"format\":9,\"assets\":[]}")) };
        yield return new object[] { "empty", Array.Empty<byte>() };
    }

    /// <summary>
    /// The archive must be closed before ToArray, since its directory is written on closing;
    /// leaveOpen keeps the stream usable after that. Each entry's stream closes at the end of its
    /// loop pass, because a zip being created allows one open entry at a time.
    /// </summary>
    internal static byte[] Zip(params (string name, string text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                using var s = z.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_data_gives_no_bundle_and_an_error(string what, byte[] data)
    {
        var errors = new List<string>();
        Action<string, string, LogLevel> hook = (t, _, l) => { if (l == LogLevel.Error) errors.Add(t); };
        Log.MessageLogged += hook;
        try { Assert.Null(ContentBundle.OpenFromMemory(data, what)); }
        finally { Log.MessageLogged -= hook; }
        // Each bad input must log exactly one error. The missing file below is opened after the
        // hook is removed, so its messages are not counted.
        Assert.Single(errors);
        Assert.Null(ContentBundle.Open(Path.Combine(Folder, "missing.unity3d")));
    }

    /// <summary>
    /// One bad record drops only itself, and the bundle still opens. "up" climbs out by its entry,
    /// "root" uses an absolute path, and "gone" names an entry the archive lacks. The entry of
    /// "../evil" does exist, so that record can only be refused for its name.
    /// </summary>
    [Fact]
    public void Records_that_point_outside_the_assets_folder_are_skipped()
    {
        var index = "{\"format\":1,\"assets\":[" +
            "{\"name\":\"ok\",\"kind\":\"text\",\"entry\":\"assets/ok\"}," +
            "{\"name\":\"up\",\"kind\":\"text\",\"entry\":\"assets/../index.json\"}," +
            "{\"name\":\"../evil\",\"kind\":\"text\",\"entry\":\"assets/evil\"}," +
            "{\"name\":\"root\",\"kind\":\"text\",\"entry\":\"/etc/passwd\"}," +
            "{\"name\":\"gone\",\"kind\":\"text\",\"entry\":\"assets/gone\"}]}";
        using var b = ContentBundle.OpenFromMemory(Zip(("index.json", index), ("assets/ok", "1"), ("assets/evil", "2")), "x");
        Assert.Equal(new[] { "ok" }, b.AssetNames);
    }

    /// <summary>
    /// The cases cover parent steps with either slash, rooted, network and drive paths, an empty
    /// name and a NUL character. Backslash forms are refused on every platform, and the writer
    /// applies the rule to bundle names and asset names alike.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("..\\x")]
    [InlineData("/etc/x")]
    [InlineData("\\\\server\\x")]
    [InlineData("C:\\x")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void Names_that_leave_their_folder_are_refused(string name)
    {
        Assert.False(BundleNames.IsSafeRelativePath(name));
        Assert.Null(BundleNames.Resolve(Folder, name));
        Assert.Throws<ArgumentException>(() => new BundleWriter(name));
        Assert.Throws<ArgumentException>(() => new BundleWriter("b").AddText(name, new byte[1]));
    }

    /// <summary>
    /// "a..b/c" holds two dots inside a longer segment, which is not a parent step, so a plain
    /// search for ".." would wrongly refuse it.
    /// </summary>
    [Theory]
    [InlineData("ui/main.unity3d")]
    [InlineData("x64/lua_logic.unity3d")]
    [InlineData("a..b/c")]
    public void Relative_names_inside_their_folder_are_accepted(string name)
    {
        Assert.True(BundleNames.IsSafeRelativePath(name));
        Assert.StartsWith(Path.GetFullPath(Folder), BundleNames.Resolve(Folder, name));
    }

    /// <summary>
    /// The slice [1..] skips the texture. An omitted pivot and an explicit null both end up as
    /// (0.5, 0.5), while "left" keeps its own (0.5, 1).
    /// </summary>
    [Fact]
    public void A_sprite_without_a_pivot_gets_the_centre_pivot()
    {
        using var b = ContentBundle.OpenFromMemory(SampleBundle(), "ui/main.unity3d");
        var pivots = Array.ConvertAll(b.LoadAssetWithSubAssets("sheet")[1..], o => (((Sprite)o).Name, ((Sprite)o).Pivot));
        Assert.Equal(new[] { ("left", new Vector2(0.5f, 1)), ("dup", new Vector2(0.5f, 0.5f)), ("dup", new Vector2(0.5f, 0.5f)) }, pivots);
    }

    [Fact]
    public void A_written_bundle_is_the_same_bytes_every_time()
    {
        var first = SampleBundle();
        Assert.Equal(first, SampleBundle());
        // Two writes fall into one zip time tick, so the stamps must not come from the clock at all.
        using var zip = new ZipArchive(new MemoryStream(first), ZipArchiveMode.Read);
        // Zip stamps carry no time zone, so a stamp taken from the clock might be read back some
        // hours off; a full day of margin still catches it.
        Assert.All(zip.Entries, e => Assert.True(Math.Abs((DateTimeOffset.Now - e.LastWriteTime).TotalDays) > 1, e.FullName));
    }
}
