using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Resources;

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
        for (int y = 0; y < 16; y++) for (int x = 16; x < 32; x++) sheet.SetPixel(x, y, Green);
        Write("bundles/atlas/icons/items.png", sheet.EncodePng());
        Write("bundles/atlas/icons/bundle.json", "{\"sprites\":{\"items\":[{\"name\":\"potion\",\"rect\":[16,0,16,16]}]}}");
        Write("bundles/icons/items.png", sheet.EncodePng());
        Write("bundles/icons/bundle.json", "{\"sprites\":{\"items\":[{\"name\":\"potion\",\"rect\":[0,0,16,16]}]}}");
        Build();
        rm.Initialize();
    }

    [Fact]
    public void A_texture_address_loads_the_asset_of_the_bundle()
    {
        Assert.Equal(MyFairyLoader.Outcome.Loaded, MyFairyLoader.Resolve("texture://ui_common/bg_main", out var tex));
        Assert.Same(rm.LoadTexture("ui_common", "bg_main"), tex);
        Assert.Equal((8, 4), (tex.Width, tex.Height));
    }

    [Fact]
    public void Sprite_addresses_of_three_and_four_parts_resolve_to_the_sprites_pixels()
    {
        Assert.Equal(MyFairyLoader.Outcome.Loaded, MyFairyLoader.Resolve("sprite://atlas/icons/items/potion", out var four));
        Assert.Equal((16, 16), (four.Width, four.Height));
        Assert.Equal(Green, four.Image.GetPixel(0, 0));
        Assert.True(rm.bundles.ContainsKey("atlas/icons.unity3d"));

        Assert.Equal(MyFairyLoader.Outcome.Loaded, MyFairyLoader.Resolve("sprite://icons/items/potion", out var three));
        Assert.Equal(Red, three.Image.GetPixel(15, 15));
        Assert.True(rm.bundles.ContainsKey("icons.unity3d"));
    }

    [Theory]
    [InlineData("texture://a/b/c")]
    [InlineData("sprite://a/b")]
    [InlineData("texture://a//b")]
    [InlineData("sprite://a/b/c/d/e")]
    public void Addresses_with_the_wrong_number_of_parts_fail_without_loading(string url)
    {
        Assert.Equal(MyFairyLoader.Outcome.Failed, MyFairyLoader.Resolve(url, out var tex));
        Assert.Null(tex);
        Assert.Empty(rm.bundles);
    }

    [Theory]
    [InlineData("texture://ui_common/unknown")]
    [InlineData("sprite://icons/items/unknown")]
    [InlineData("sprite://icons/items/items")]
    public void Unknown_images_fail_cleanly(string url)
    {
        Assert.Equal(MyFairyLoader.Outcome.Failed, MyFairyLoader.Resolve(url, out var tex));
        Assert.Null(tex);
    }

    [Theory]
    [InlineData("http://127.0.0.1/image.png")]
    [InlineData("ui://package/item")]
    [InlineData(null)]
    public void Other_addresses_are_left_to_the_toolkit(string url)
    {
        Assert.Equal(MyFairyLoader.Outcome.NotHandled, MyFairyLoader.Resolve(url, out _));
    }

    [Fact]
    public void A_missing_bundle_or_a_name_outside_the_data_folder_reaches_the_caller()
    {
        Assert.ThrowsAny<IOException>(() => MyFairyLoader.Resolve("texture://nothing/x", out _));
        Assert.ThrowsAny<IOException>(() => MyFairyLoader.Resolve("sprite://../../etc/x", out _));
    }
}
