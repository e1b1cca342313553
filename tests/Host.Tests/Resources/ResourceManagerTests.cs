/*
 * Checks ResourceManager against real bundle files: dependencies, the cache in rm.bundles, name
 * rules, refused paths, sprites, unloading and the per-frame loads. xUnit makes a new instance for
 * each test case, so a test starts with a fresh manager and prepares its own content before
 * loading; Build has to come before Initialize, which reads the manifest that was built.
 * Synchronous loads return their result at once, while per-frame loads need Frame or StepUntil
 * before the RecordingFunction holds anything. Many checks compare cache keys, such as
 * "a.unity3d", or the log lines that the loads write.
 */
using System;
using System.IO;
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Resources;

public class ResourceManagerTests : ResourceFixture
{
    static readonly Color Red = new(255, 0, 0);
    readonly ResourceManager rm;

    public ResourceManagerTests()
    {
        rm = AddResourceManager();
    }

    /// <summary>
    /// Builds a chain with a shared end: d needs c, c needs b and a, b needs a. As a is reached by
    /// more than one way, it shows whether a file is read twice.
    /// </summary>
    void ChainContent()
    {
        Write("bundles/a/x.txt", "a");
        Write("bundles/b/x.txt", "b");
        Write("bundles/b/bundle.json", "{\"dependencies\":[\"a\"]}");
        Write("bundles/c/x.txt", "c");
        Write("bundles/c/bundle.json", "{\"dependencies\":[\"b\",\"a\"]}");
        Write("bundles/d/x.txt", "d");
        Write("bundles/d/bundle.json", "{\"dependencies\":[\"c\"]}");
        Build();
    }

    /// <summary>
    /// A log line is the 13-character prefix, the data path and the file name, so cutting
    /// DataPath.Length + 13 characters leaves "d.unity3d". The result keeps the order of the log.
    /// </summary>
    string[] LoadedFiles() => Lines(LogLevel.Warning, "LoadFile::>> ").Select(l => l.Substring(Util.DataPath.Length + 13)).ToArray();

    [Fact]
    public void Dependencies_load_first_in_the_manifest_order_and_each_file_is_read_once()
    {
        ChainContent();
        rm.Initialize();
        // Each load logs before its own dependencies, so if d asked for c alone, c would be logged
        // ahead of a and b. The expected d, a, b, c shows that d gets its whole set from the
        // manifest, a first, and that c then finds b and a in the cache.
        var d = rm.LoadAssetBundle("d");
        Assert.Equal("d", d.LoadAsset<TextAsset>("x").Text);
        // "LoadFile" is written before the dependencies are loaded
        Assert.Equal(new[] { "d.unity3d", "a.unity3d", "b.unity3d", "c.unity3d" }, LoadedFiles());
        Assert.Equal(new[] { "a.unity3d", "b.unity3d", "c.unity3d", "d.unity3d" }, rm.bundles.Keys.OrderBy(k => k));

        // cached: a second load reads no file, even once the files are gone
        foreach (var f in new[] { "a", "b", "c", "d" }) File.Delete(Util.DataPath + f + ".unity3d");
        // A name that already has the extension gets no second one here, so "d" and "d.unity3d"
        // share one entry.
        Assert.Same(d, rm.LoadAssetBundle("d.unity3d"));
        Assert.Same(rm.bundles["c.unity3d"], rm.LoadAssetBundle("c"));
        Assert.Equal(4, LoadedFiles().Length);
    }

    /// <summary>
    /// Without the manifest the bundle is still loaded and cached, only alone and with one error.
    /// After Initialize the same manager resolves dependencies: loading c adds a and b beside the d
    /// cached earlier.
    /// </summary>
    [Fact]
    public void Before_Initialize_a_load_logs_the_error_and_loads_no_dependencies()
    {
        ChainContent();
        rm.LoadAssetBundle("d");
        Assert.Equal(new[] { "d.unity3d" }, rm.bundles.Keys);
        Assert.Single(Lines(LogLevel.Error, "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()"));
        rm.Initialize();
        rm.LoadAssetBundle("c");
        Assert.Equal(new[] { "a.unity3d", "b.unity3d", "c.unity3d", "d.unity3d" }, rm.bundles.Keys.OrderBy(k => k));
    }

    /// <summary>
    /// Loading a reaches b, whose dependency a is still being loaded. That step is skipped with a
    /// warning, so each file is read once and both entries hold a bundle.
    /// </summary>
    [Fact]
    public void A_cycle_in_the_manifest_is_cut_with_a_warning()
    {
        Write("bundles/a/x.txt", "a");
        Write("bundles/a/bundle.json", "{\"dependencies\":[\"b\"]}");
        Write("bundles/b/x.txt", "b");
        Write("bundles/b/bundle.json", "{\"dependencies\":[\"a\"]}");
        Build();
        rm.Initialize();
        var a = rm.LoadAssetBundle("a");
        Assert.NotNull(a);
        Assert.NotNull(rm.bundles["b.unity3d"]);
        Assert.Contains(Lines(LogLevel.Warning, "The bundle a.unity3d depends on itself"), l => l.Contains("skipped"));
        Assert.Equal(new[] { "a.unity3d", "b.unity3d" }, LoadedFiles());
    }

    [Fact]
    public void Bundle_names_follow_each_loaders_case_rule()
    {
        Write("bundles/ui/main/bg.png", Png(4, 4, Red));
        Build();
        rm.Initialize();
        var plain = rm.LoadAssetBundle("ui/main");
        Assert.Same(plain, rm.LoadAssetBundle("ui/main.unity3d"));
        // the getters lower-case the bundle name
        Assert.Same(plain.LoadAsset<Texture2D>("bg"), rm.LoadTexture("UI/Main", "bg"));
        Assert.Single(rm.bundles);
        // LoadAssetBundle keeps the case: another key and another file, which does not exist
        Assert.ThrowsAny<IOException>(() => rm.LoadAssetBundle("UI/Main"));
        Assert.False(rm.bundles.ContainsKey("UI/Main.unity3d"));
        // the per-frame load always appends the extension
        var f = new RecordingFunction();
        // The name already ends in the extension and gets another, so no such file exists. Unlike
        // a failed synchronous load, this one leaves an entry, holding null, and it releases the
        // callback without calling it.
        rm.StartTask(rm.LoadAssetBundleAsync("ui/main.unity3d", "", f));
        Assert.True(StepUntil(() => rm.bundles.ContainsKey("ui/main.unity3d.unity3d")));
        Assert.Null(rm.bundles["ui/main.unity3d.unity3d"]);
        Frame();
        Assert.Empty(f.Calls);
        Assert.Equal(1, f.Disposals);
    }

    /// <summary>
    /// The exception leaves no entry behind, so a later load looks at the disk again instead of
    /// returning a cached null.
    /// </summary>
    [Fact]
    public void A_missing_file_raises_and_caches_nothing()
    {
        Build();
        rm.Initialize();
        var e = Assert.Throws<FileNotFoundException>(() => rm.LoadTexture("nothing", "x"));
        Assert.Contains("nothing.unity3d", e.Message);
        Assert.Empty(rm.bundles);
    }

    [Fact]
    public void A_malformed_bundle_is_cached_empty_and_unloads_cleanly()
    {
        Build();
        rm.Initialize();
        File.WriteAllText(Util.DataPath + "bad.unity3d", "this is no bundle");
        Assert.Null(rm.LoadAssetBundle("bad"));
        Assert.True(LoggedContaining("Failed to read data for the AssetBundle 'bad.unity3d'"));
        File.Delete(Util.DataPath + "bad.unity3d");
        // The file is gone by now, so a null instead of an IOException proves that the answer came
        // from the cached null entry. A getter has no bundle to read from in that case and raises
        // InvalidOperationException.
        Assert.Null(rm.LoadAssetBundle("bad"));
        Assert.Throws<InvalidOperationException>(() => rm.LoadTexture("bad", "x"));

        // Unloading must cope with an entry that holds null. With the entry removed, the next load
        // looks for the file again and raises.
        rm.UnLoadAssetBundle("bad");
        Assert.Empty(rm.bundles);
        Assert.ThrowsAny<IOException>(() => rm.LoadAssetBundle("bad"));
    }

    /// <summary>
    /// A name is judged by where it leads, and a refusal raises an IOException as a missing file
    /// does, so callers can handle both alike. For example, "a/../../outside" goes down one folder
    /// and up two, which ends beside the data folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("..\\outside")]
    [InlineData("/tmp/outside")]
    public void Names_that_leave_the_data_folder_are_refused_like_missing_files(string name)
    {
        Build();
        // a real bundle just outside the data folder, which must not be read
        var w = new BundleWriter("outside.unity3d");
        w.AddText("x", new byte[] { 1 });
        w.Save(Path.GetFullPath(Util.DataPath + "../outside.unity3d"));
        rm.Initialize();

        Assert.ThrowsAny<IOException>(() => rm.LoadAssetBundle(name));
        Assert.ThrowsAny<IOException>(() => rm.LoadTexture(name, "x"));
        Assert.ThrowsAny<IOException>(() => rm.LoadUIAssetBundle(name));
        var f = new RecordingFunction();
        // The per-frame load does not raise to its caller. The refusal shows in the callback that
        // is never called, the empty cache and the error line; two frames give the task time to
        // run.
        rm.LoadAssetBundleAsyncForLua(name, "", f);
        Frame();
        Frame();
        Assert.Empty(f.Calls);
        Assert.Empty(rm.bundles);
        Assert.Contains(Lines(LogLevel.Error, "Refused the bundle name"), l => l.Contains("outside"));
    }

    [Fact]
    public void A_manifest_dependency_outside_the_data_folder_is_refused()
    {
        // The manifest is written directly, not by Build, so that it can name a dependency outside
        // the data folder. The name "a" itself is allowed, yet loading it must fail, because
        // dependency names go through the same check as names given by a caller.
        var m = new ContentManifest();
        m.Add("a.unity3d", new[] { "../evil.unity3d" });
        var mw = new BundleWriter("StreamingAssets");
        mw.AddManifest(m);
        mw.Save(Util.DataPath + "StreamingAssets");
        var a = new BundleWriter("a.unity3d");
        a.AddText("x", new byte[] { 1 });
        a.Save(Util.DataPath + "a.unity3d");
        rm.Initialize();
        Assert.ThrowsAny<IOException>(() => rm.LoadAssetBundle("a"));
        Assert.Single(Lines(LogLevel.Error, "Refused the bundle name \"../evil.unity3d\""));
    }

    [Fact]
    public void Sprites_take_the_last_match_and_only_sprites()
    {
        Write("bundles/atlas/sheet.png", Png(32, 16, Red));
        Write("bundles/atlas/bundle.json", "{\"sprites\":{\"sheet\":[" +
            "{\"name\":\"dup\",\"rect\":[0,0,16,16]},{\"name\":\"one\",\"rect\":[0,0,8,8]},{\"name\":\"dup\",\"rect\":[16,0,16,16]}]}}");
        Write("bundles/plain/bg.png", Png(4, 4, Red));
        Build();
        rm.Initialize();
        // Two sprites are named dup, at x 0 and x 16, so 16 shows that the later one wins. The
        // next line also shows that the bundle name is lower-cased.
        Assert.Equal(16, rm.LoadSprite("atlas", "sheet", "dup").Rect.X);
        Assert.Equal(8, rm.LoadSprite("Atlas", "sheet", "one").Rect.Width);
        Assert.Null(rm.LoadSprite("atlas", "sheet", "sheet")); // the texture itself
        Assert.Null(rm.LoadSprite("atlas", "sheet", "none"));
        Assert.Null(rm.LoadSprite("atlas", "missing", "dup"));
        Assert.Equal("dup", rm.LoadSpriteImage("atlas", "sheet").Name);
        // Without a sprite list in bundle.json the texture gets one sprite under its own name, so
        // asset and sprite are both "bg".
        Assert.Equal("bg", rm.LoadSprite("plain", "bg", "bg").Name);

        var f = new RecordingFunction();
        // The callback form pays no heed to the sprite name and hands over the asset with its
        // sub-assets: 4 is the texture plus its three sprites. This form requires a callback and
        // raises on null.
        rm.LoadSprite("atlas", "sheet", "ignored", f);
        var all = Assert.IsType<object[]>(Assert.Single(f.Calls)[0]);
        Assert.Equal(4, all.Length);
        Assert.Equal(1, f.Disposals);
        Assert.Throws<ArgumentNullException>(() => rm.LoadSprite("atlas", "sheet", "dup", null));
    }

    /// <summary>
    /// The prefab names a sprite in another bundle, which the manifest dependency brings in with
    /// the map. Instantiate has to give the very sprite object that LoadSprite returns, not a
    /// second copy of it.
    /// </summary>
    [Fact]
    public void A_prefab_from_a_bundle_takes_sprites_of_its_dependency()
    {
        Write("bundles/atlas/icons/items.png", Png(32, 16, Red));
        Write("bundles/atlas/icons/bundle.json", "{\"sprites\":{\"items\":[{\"name\":\"potion\",\"rect\":[0,0,16,16]}]}}");
        Write("bundles/map/bundle.json", "{\"dependencies\":[\"atlas/icons\"]}");
        Write("bundles/map/tree.prefab.json", "{\"name\":\"Tree\",\"children\":[{\"name\":\"Fruit\",\"sprite\":{\"bundle\":\"atlas/icons\",\"asset\":\"items\",\"sprite\":\"potion\"}}]}");
        Build();
        rm.Initialize();
        var f = new RecordingFunction();
        rm.LoadPrefab("Map", "tree", f);
        var template = Assert.IsType<ObjectTemplate>(Assert.Single(f.Calls)[0]);
        var go = template.Instantiate();
        var fruit = go.Transform.Find("Fruit").GameObject.GetComponent<SpriteRenderer>();
        Assert.Same(rm.LoadSprite("atlas/icons", "items", "potion"), fruit.Sprite);
        // An asset of another type than the one asked for gives null and no exception; asking for
        // object returns the template itself.
        Assert.Null(rm.LoadAsset<Texture2D>("map", "tree"));
        Assert.Same(template, rm.LoadAsset<object>("map", "tree"));
    }

    [Fact]
    public void Unloading_keeps_dependencies_and_ignores_unknown_names()
    {
        ChainContent();
        rm.Initialize();
        var tex = rm.LoadAssetBundle("d").LoadAsset<TextAsset>("x");
        var d = rm.bundles["d.unity3d"];
        rm.UnLoadAssetBundle("never");
        rm.UnLoadAssetBundle("d");
        Assert.Equal(new[] { "a.unity3d", "b.unity3d", "c.unity3d" }, rm.bundles.Keys.OrderBy(k => k));
        Assert.True(d.IsDisposed);
        // NotSame rather than Null, because a bundle of this name opened by another test may still
        // be found.
        Assert.NotSame(d, ContentBundle.FindLoaded("d.unity3d"));
        Assert.Same(rm.bundles["c.unity3d"], ContentBundle.FindLoaded("c.unity3d"));
        // The text was taken out before the unload and stays readable after its bundle is
        // disposed.
        Assert.Equal("d", tex.Text);
        var again = rm.LoadAssetBundle("d");
        Assert.NotNull(again);
    }

    /// <summary>
    /// A null asset name asks for all assets of the bundle. Although the bundle is cached, the
    /// callback does not run inside the call but on the next frame, so a script sees the same order
    /// of events as with a load from disk.
    /// </summary>
    [Fact]
    public void The_per_frame_load_of_a_cached_bundle_hands_every_asset_on_the_next_frame()
    {
        Write("bundles/ui/bg.png", Png(4, 4, Red));
        Write("bundles/ui/about.txt", "hi");
        Build();
        rm.Initialize();
        var bundle = rm.LoadAssetBundle("ui");
        var f = new RecordingFunction();
        rm.LoadAssetBundleAsyncForLua("UI", null, f);
        Assert.Empty(f.Calls);
        Frame();
        var call = Assert.Single(f.Calls);
        Assert.Same(bundle, call[0]);
        Assert.Equal(3, ((object[])call[1]).Length); // texture, its sprite, the text
        Assert.Equal(1, f.Disposals);
    }

    /// <summary>
    /// Runs without Initialize, as this path opens just the named bundle and does not consult the
    /// manifest. For an image the array starts with the texture, followed by its sprite.
    /// </summary>
    [Fact]
    public void The_per_frame_load_opens_the_file_and_hands_the_asset_with_its_sub_assets()
    {
        Write("bundles/ui/bg.png", Png(4, 4, Red));
        Write("bundles/ui/about.txt", "hi");
        Build();
        var f = new RecordingFunction();
        rm.LoadAssetBundleAsyncForLua("ui", "bg", f);
        Assert.True(StepUntil(() => f.Calls.Count > 0));
        var call = f.Calls[0];
        var bundle = Assert.IsType<ContentBundle>(call[0]);
        Assert.Same(bundle, rm.bundles["ui.unity3d"]);
        var assets = (object[])call[1];
        Assert.IsType<Texture2D>(assets[0]);
        Assert.IsType<Sprite>(assets[1]);
        // no dependencies on this path, so no manifest error either
        Assert.Empty(Lines(LogLevel.Error, "Please initialize"));
    }

    /// <summary>
    /// Two loads of one bundle overlap: the per-frame load starts, then the synchronous one
    /// completes and fills the entry. The callback must get that same bundle, since a second open
    /// copy would be out of reach of UnLoadAssetBundle.
    /// </summary>
    [Fact]
    public void A_synchronous_load_that_finishes_first_keeps_its_entry()
    {
        // a name of this test's own, as bundles of other tests may still be open
        var name = "race" + Guid.NewGuid().ToString("N");
        // The "N" format has only lower-case hex digits, so the name stays the same in loaders
        // that lower-case it.
        Write("bundles/" + name + "/about.txt", "hi");
        Build();
        var f = new RecordingFunction();
        rm.LoadAssetBundleAsyncForLua(name, "about", f);
        var sync = rm.LoadAssetBundle(name);
        Assert.True(StepUntil(() => f.Calls.Count > 0));
        Assert.Same(sync, f.Calls[0][0]);
        Assert.Same(sync, rm.bundles[name + ".unity3d"]);
        // the per-frame copy that lost was closed: once the kept one goes, no copy stays open
        rm.UnLoadAssetBundle(name);
        Assert.Null(ContentBundle.FindLoaded(name + ".unity3d"));
    }

    [Fact]
    public void A_second_Initialize_releases_the_old_manifest_bundle()
    {
        Build();
        rm.Initialize();
        var old = rm.assetbundle;
        rm.Initialize();
        Assert.True(old.IsDisposed);
        Assert.False(rm.assetbundle.IsDisposed);
        // Both manifest bundles have the same name, so releasing the old one must not make the new
        // one impossible to find.
        Assert.Same(rm.assetbundle, ContentBundle.FindLoaded(AppConst.AssetDir));
        Assert.NotNull(rm.manifest);
    }

    [Fact]
    public void Destroying_the_manager_drops_the_manifest_and_says_so()
    {
        Build();
        rm.Initialize();
        Assert.NotNull(rm.manifest);
        EngineObject.Destroy(rm);
        // The checks come after a frame, which carries out the destruction. The C# object can
        // still be read then; only its manifest has been dropped.
        Frame();
        Assert.Null(rm.manifest);
        Assert.Single(Lines(LogLevel.Info, "~ResourceManager was destroy!"));
    }
}
