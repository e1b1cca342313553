/*
 * Tests how GLoader turns its url into a texture, and how a host can replace the loader class.
 * RecordingLoader overrides LoadExternal, notes the addresses it receives and answers by reporting
 * success or failure. Tests register it with UIObjectFactory.SetLoaderExtension before building
 * the Screen component, since the class is chosen when the objects are created. Other tests use
 * the plain GLoader on files and on a local web server.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

/// A loader class of the kind the host registers: it resolves "test://" addresses itself.
public class RecordingLoader : GLoader
{
    /// <summary>
    /// Static because the factory creates the loaders and a test cannot hand them a list. The
    /// LoaderTests constructor empties it, so entries do not carry over between tests.
    /// </summary>
    public static readonly List<string> Requests = new();
    public static Texture2D Known;

    protected override void LoadExternal()
    {
        Requests.Add(url);
        if (url == "test://known") onExternalLoadSuccess(Known);
        else if (url == "test://sheet") onExternalLoadSuccess(Known, new RectF(1, 1, 2, 2));
        else if (url.StartsWith("test://")) onExternalLoadFailed();
        else base.LoadExternal();
    }
}

public class LoaderTests : UiFixture
{
    public LoaderTests()
    {
        RecordingLoader.Requests.Clear();
        // A new texture for each test, made after the fixture's base constructor has run.
        RecordingLoader.Known = new Texture2D(new Image(4, 4), "known");
    }

    const string Source = """
    { "name": "loaders", "images": { "pic": "pic.png" },
      "components": { "Screen": { "size": [300, 300], "children": [
        { "type": "loader", "name": "fromBundle", "size": [100, 100], "url": "test://known" },
        { "type": "loader", "name": "own", "xy": [100, 0], "size": [100, 100], "url": "ui://loaders/pic" },
        { "type": "loader", "name": "empty", "xy": [200, 0], "size": [100, 100] } ] } } }
    """;

    GComponent Screen() => Add(Source, f => Png(8, 4, new Color(0, 0, 255))).CreateObject("Screen").asCom;

    [Fact]
    public void The_registered_loader_class_makes_every_package_loader_and_its_hook_gets_external_addresses_only()
    {
        UIObjectFactory.SetLoaderExtension(typeof(RecordingLoader));
        var ui = Screen();
        Assert.IsType<RecordingLoader>(ui.GetChild("fromBundle"));
        Assert.IsType<RecordingLoader>(ui.GetChild("own"));
        Assert.Equal(new[] { "test://known" }, RecordingLoader.Requests);
        Assert.Same(RecordingLoader.Known, ui.GetChild("fromBundle").asLoader.texture);
        var own = ui.GetChild("own").asLoader;
        Assert.NotNull(own.texture);
        Assert.Equal(8, own.texture.Width);
        Assert.Null(ui.GetChild("empty").asLoader.texture);
    }

    [Fact]
    public void A_failed_load_leaves_no_texture_and_a_later_address_loads_again()
    {
        UIObjectFactory.SetLoaderExtension(typeof(RecordingLoader));
        var l = Screen().GetChild("fromBundle").asLoader;
        l.url = "test://unknown";
        Assert.True(l.loadFailed);
        Assert.Null(l.texture);
        // A new address clears the earlier failure. The texture is the same Known, but now with
        // the region (1, 1, 2, 2) passed by the hook.
        l.url = "test://sheet";
        Assert.False(l.loadFailed);
        Assert.Same(RecordingLoader.Known, l.texture);
        Assert.Equal((1f, 1f, 2f, 2f), (l.textureRegion.X, l.textureRegion.Y, l.textureRegion.Width, l.textureRegion.Height));
        // A missing package image fails without calling the hook, so the list below has three
        // entries for four addresses.
        l.url = "ui://loaders/nothing";
        Assert.True(l.loadFailed);
        Assert.Equal(new[] { "test://known", "test://unknown", "test://sheet" }, RecordingLoader.Requests);
    }

    [Fact]
    public void The_default_external_loading_reads_an_image_file_and_fails_cleanly_without_one()
    {
        var path = Path.Combine(Folder, "pic.png");
        File.WriteAllBytes(path, Png(3, 5, new Color(9, 9, 9)));
        var l = new GLoader();
        l.url = path;
        Assert.Equal(3, l.texture.Width);
        l.url = "file://" + path;
        Assert.Equal(5, l.texture.Height);
        // A missing file must also drop the texture left by the previous address.
        l.url = Path.Combine(Folder, "none.png");
        Assert.True(l.loadFailed);
        Assert.Null(l.texture);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_as_a_failed_load()
    {
        UIObjectFactory.SetLoaderExtension(typeof(ThrowingLoader));
        var l = UIObjectFactory.NewLoader();
        // The exception thrown by the hook does not reach this assignment; it ends as loadFailed
        // and a logged error.
        l.url = "anything";
        Assert.True(l.loadFailed);
        Assert.Contains(Logged, x => x.level == LogLevel.Error && x.text.Contains("bad hook"));
    }

    public class ThrowingLoader : GLoader
    {
        protected override void LoadExternal() => throw new IOException("bad hook");
    }

    /// <summary>
    /// The three refused types are a class that is no loader, one that is abstract and one without
    /// a parameterless constructor. A refusal must leave the factory making plain GLoader objects.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(AbstractLoader))]
    [InlineData(typeof(NoDefaultConstructor))]
    public void Only_a_constructible_loader_class_can_be_registered(Type type)
    {
        Assert.Throws<ArgumentException>(() => UIObjectFactory.SetLoaderExtension(type));
        Assert.IsType<GLoader>(UIObjectFactory.NewLoader());
    }

    public abstract class AbstractLoader : GLoader { }
    public class NoDefaultConstructor : GLoader { public NoDefaultConstructor(int x) { } }

    [Fact]
    public void The_picture_is_fitted_into_the_loader_keeping_its_shape()
    {
        var l = Screen().GetChild("own").asLoader;
        // An 8×4 picture in a 100×100 loader: 100×50, centred.
        var r = l.ContentRect();
        Assert.Equal((0f, 25f, 100f, 50f), (r.X, r.Y, r.Width, r.Height));
        // ScaleFree fills the whole loader and gives up the picture's shape.
        l.fill = FillType.ScaleFree;
        r = l.ContentRect();
        Assert.Equal((0f, 0f, 100f, 100f), (r.X, r.Y, r.Width, r.Height));
        // None keeps the picture's own size and centres it: (100 - 8) / 2 = 46 and (100 - 4) / 2 =
        // 48.
        l.fill = FillType.None;
        r = l.ContentRect();
        Assert.Equal((46f, 48f, 8f, 4f), (r.X, r.Y, r.Width, r.Height));
    }
}

public class WebLoaderTests : UiFixture
{
    [Fact]
    public void A_web_address_is_fetched_by_the_default_external_loading_and_arrives_in_a_later_frame()
    {
        var listener = new System.Net.HttpListener();
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var png = Png(6, 2, new Color(7, 7, 7));
        // Serves exactly two requests, one per loader, and then ends. It answers by path, so the
        // order in which they arrive does not matter.
        var serve = System.Threading.Tasks.Task.Run(async () =>
        {
            for (int i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                bool ok = ctx.Request.Url.AbsolutePath == "/pic.png";
                ctx.Response.StatusCode = ok ? 200 : 404;
                if (ok) await ctx.Response.OutputStream.WriteAsync(png);
                ctx.Response.Close();
            }
        });
        try
        {
            var good = new GLoader();
            var bad = new GLoader();
            good.url = $"http://127.0.0.1:{port}/pic.png";
            bad.url = $"http://127.0.0.1:{port}/none.png";
            // Setting the url only starts the fetch; the texture cannot be there before a frame
            // has run.
            Assert.Null(good.texture);
            // Frames must keep running for the results to arrive. The loop ends as soon as both
            // loaders have settled, or after 500 rounds, so a lost answer fails the checks below
            // instead of hanging.
            for (int i = 0; i < 500 && (good.texture == null || !bad.loadFailed); i++)
            {
                Frame();
                System.Threading.Thread.Sleep(2);
            }
            Assert.Equal(6, good.texture?.Width);
            Assert.True(bad.loadFailed);
            Assert.True(Bounded.Done(serve, 5));
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe is stopped before
    /// returning so that the HttpListener can bind to the number.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }
}
