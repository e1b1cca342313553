/*
 * Tests how MyFairyLoader turns texture and sprite addresses into textures from asset bundles, and
 * which addresses it leaves to the toolkit. The constructor writes and builds the bundles,
 * initialises the resource manager and registers the loader with the factory, in that order. Load
 * then follows the toolkit's route by setting url, while some tests call Resolve directly to see
 * the outcome or exception that the loader would otherwise hide.
 */
using System;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Ui;

namespace Tinderloft.Tests.Resources;

/// The toolkit's loaders, made by the factory with MyFairyLoader registered.
public class MyFairyLoaderTests : ResourceFixture
{
    readonly ResourceManager rm;
    static readonly Color Red = new(255, 0, 0), Green = new(0, 255, 0);

    public MyFairyLoaderTests()
    {
        rm = AddResourceManager();
        Write("bundles/ui_common/bg_main.png", Png(8, 4, Red));
        var sheet = new Image(32, 16);
        sheet.Fill(Red);
        // The right half turns green, so the sheet has two distinct parts.
        for (int y = 0; y < 16; y++) for (int x = 16; x < 32; x++) sheet.SetPixel(x, y, Green);
        Write("bundles/atlas/icons/items.png", sheet.EncodePng());
        Write("bundles/atlas/icons/bundle.json", "{\"sprites\":{\"items\":[{\"name\":\"potion\",\"rect\":[16,0,16,16]}]}}");
        Write("bundles/icons/items.png", sheet.EncodePng());
        // Same sheet and sprite name as in atlas/icons but with another rectangle, so a test can
        // tell which of the two bundles an address reached.
        Write("bundles/icons/bundle.json", "{\"sprites\":{\"items\":[{\"name\":\"potion\",\"rect\":[0,0,16,8]}]}}");
        Build();
        rm.Initialize();
        // Registration is static and outlives the test, so Dispose has to undo it.
        UIObjectFactory.SetLoaderExtension(typeof(MyFairyLoader));
    }

    public override void Dispose()
    {
        UIObjectFactory.SetLoaderExtension(null);
        base.Dispose();
    }

    static GLoader Load(string url)
    {
        var loader = UIObjectFactory.NewLoader();
        Assert.IsType<MyFairyLoader>(loader);
        loader.url = url;
        return loader;
    }

    [Fact]
    public void A_texture_address_shows_the_asset_of_the_bundle()
    {
        var l = Load("texture://ui_common/bg_main");
        Assert.False(l.loadFailed);
        Assert.Same(rm.LoadTexture("ui_common", "bg_main"), l.texture);
        // A plain texture shows in full: the region is the image's 8 by 4 pixels.
        Assert.Equal(new RectF(0, 0, 8, 4), l.textureRegion);
    }

    [Fact]
    public void Sprite_addresses_of_three_and_four_parts_show_the_sprites_part()
    {
        // The last part is the sprite, the one before it the sheet, and what remains is the
        // bundle: atlas/icons with four parts, icons with three.
        var four = Load("sprite://atlas/icons/items/potion");
        Assert.Same(rm.LoadTexture("atlas/icons", "items"), four.texture);
        Assert.Equal(new RectF(16, 0, 16, 16), four.textureRegion);

        var three = Load("sprite://icons/items/potion");
        Assert.Equal(new RectF(0, 0, 16, 8), three.textureRegion);
        Assert.True(rm.bundles.ContainsKey("icons.unity3d"));
        Assert.True(rm.bundles.ContainsKey("atlas/icons.unity3d"));
    }

    [Theory]
    [InlineData("texture://a/b/c")]
    [InlineData("sprite://a/b")]
    [InlineData("texture://a//b")]
    [InlineData("sprite://a/b/c/d/e")]
    public void Addresses_with_the_wrong_number_of_parts_fail_without_loading(string url)
    {
        var l = Load(url);
        Assert.True(l.loadFailed);
        Assert.Null(l.texture);
        // No bundle was opened, so the parts are counted before loading starts. In a//b the empty
        // middle part is enough to make the address fail.
        Assert.Empty(rm.bundles);
    }

    [Theory]
    [InlineData("texture://ui_common/unknown")]
    [InlineData("sprite://icons/items/unknown")]
    [InlineData("sprite://icons/items/items")]
    public void Unknown_images_fail_cleanly(string url)
    {
        var l = Load(url);
        Assert.True(l.loadFailed);
        Assert.Null(l.texture);
    }

    [Fact]
    public void A_plain_address_goes_to_the_toolkits_own_loading()
    {
        var file = Path.Combine(Folder, "plain.png");
        File.WriteAllBytes(file, Png(3, 3, Green));
        // NotHandled differs from Failed: it passes the address on to the toolkit, which can load
        // a file path by itself.
        Assert.Equal(MyFairyLoader.Outcome.NotHandled, MyFairyLoader.Resolve(file, out _, out _));
        var l = Load(file);
        Assert.False(l.loadFailed);
        Assert.Equal(3, l.texture.Width);
        Assert.Equal(MyFairyLoader.Outcome.NotHandled, MyFairyLoader.Resolve("ui://package/item", out _, out _));
    }

    [Fact]
    public void Without_a_resource_manager_the_loader_fails_and_says_why()
    {
        AppFacade.Instance.RemoveManager(ManagerName.Resource);
        Assert.Equal(MyFairyLoader.Outcome.Failed, MyFairyLoader.Resolve("texture://ui_common/bg_main", out _, out _));
        Assert.True(Load("sprite://icons/items/potion").loadFailed);
        // One line comes from the direct Resolve and one from the loader's own attempt.
        Assert.Equal(2, CountLogs("MyFairyLoader: there is no ResourceManager.", LogLevel.Error));
    }

    [Theory]
    [InlineData("texture://nothing/x")]
    [InlineData("sprite://../../etc/x")]
    public void A_missing_bundle_or_a_name_outside_the_data_folder_fails_the_loader(string url)
    {
        // the bundle error reaches the toolkit, which logs it and shows its failure state
        Assert.ThrowsAny<IOException>(() => MyFairyLoader.Resolve(url, out _, out _));
        var l = Load(url);
        Assert.True(l.loadFailed);
        Assert.Empty(rm.bundles);
    }
}
