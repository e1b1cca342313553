using System;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft.App.Tests;

public class ScreenshotWindowTests
{
    static readonly Color Sky = new(20, 40, 200, 255);
    static readonly Color Block = new(220, 30, 30, 255);

    static Texture2D Solid(int w, int h, Color c)
    {
        var img = new Image(w, h);
        img.Fill(c);
        return new Texture2D(img);
    }

    /// <summary>
    /// Sums the red, green and blue differences and ignores alpha. The saved picture is a lossy
    /// JPEG, so the checks allow 30; Sky against Block gives 200 + 10 + 170 = 380, so the two can't
    /// be confused.
    /// </summary>
    static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void A_screenshot_in_the_window_keeps_the_scenes_corners_and_carries_the_watermark()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the window tests under xvfb-run (./test.sh does)");
        var folder = Path.Combine(Path.GetTempPath(), "tl-shot-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "content", "bundles", "v0_watermask_asset");
        Directory.CreateDirectory(content);
        File.WriteAllBytes(Path.Combine(content, "mask0002.png"), Solid(20, 10, new Color(255, 255, 255, 255)).Image.EncodePng());
        var platform = new PlatformInfo
        {
            Code = PlatformCode.Android,
            DataFolder = Path.Combine(folder, "data"),
            PersistentDataFolder = Path.Combine(folder, "persistent"),
        };
        // Set after the initializer because it is built from DataFolder, which an object
        // initializer can't read back.
        platform.StreamingAssetsFolder = Path.Combine(platform.DataFolder, "StreamingAssets");
        var rt = Runtime.Start(new RaylibBackend(320, 240, "shot"), platform);
        try
        {
            ContentPacker.Pack(Path.Combine(folder, "content"), Util.DataPath, HostContent.Options());
            new GameObject("GameManager");
            AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource).Initialize();
            string handed = null;
            var pluginClass = new JavaObject().Method("SaveImage", a => handed = (string)a[0]);
            // GetInstance hands out an object of pluginClass, so a SaveImage call on that instance
            // reaches the lambda above and fills handed.
            JavaBridge.Register(CallJava.PluginClass, new JavaObject().Method("GetInstance", _ => new JavaObject().OfClass(pluginClass)));

            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            camera.IsMain = true;
            camera.Background = Sky;
            // 24 pixels a unit: a 40-pixel block in the bottom-left corner.
            var block = new GameObject("block");
            // The pivot (0, 1) is the sprite's bottom-left corner, so the position below puts that
            // corner on the window's corner and the block covers x 0 to 39 and y 200 to 239.
            block.AddComponent<SpriteRenderer>().Sprite = new Sprite(Solid(40, 40, Block), new RectF(0, 0, 40, 40), new Vector2(0, 1), 24);
            block.Transform.Position = new Vector3(-160 / 24f, -120 / 24f, 0);
            rt.RunFrame();

            TakeShotUtil.TakeShot("corners");
            var path = Util.DCIMPath + "/corners.jpg";
            Assert.Equal(path, handed);
            var shot = Image.Decode(File.ReadAllBytes(path));
            Assert.Equal((320, 240), (shot.Width, shot.Height));
            Assert.InRange(Distance(shot.GetPixel(3, 236), Block), 0, 30);
            Assert.InRange(Distance(shot.GetPixel(3, 3), Sky), 0, 30);
            Assert.InRange(Distance(shot.GetPixel(316, 3), Sky), 0, 30);
            // The watermark: 10 pixels from the right edge, its bottom row 8 above the bottom.
            Assert.InRange(Distance(shot.GetPixel(320 - 10 - 10, 240 - 1 - 12), new Color(255, 255, 255, 255)), 0, 30);
            // The watermark's right and bottom margins must still show the background here.
            Assert.InRange(Distance(shot.GetPixel(316, 236), Sky), 0, 30);
        }
        finally
        {
            JavaBridge.Clear();
            rt.Shutdown();
            // A failed delete of the temporary folder must not hide the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
