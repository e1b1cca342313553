/*
 * Checks the screenshot path and the raw-byte store of TakeShotUtil, from blending the watermark
 * to writing the file and calling the gallery. Blending is tested on plain images with known
 * colours. Whole shots need a main camera and a built watermark bundle, which the constructor and
 * WithWatermark supply. The platform code decides whether a file is written and the gallery
 * called, so the Android tests set it before they act.
 */
using System;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Services;
using Tinderloft.Tests.Resources;

namespace Tinderloft.Tests.Platform;

public class TakeShotTests : ResourceFixture
{
    /// <summary>
    /// The camera's background and so the colour of a shot wherever the watermark does not reach;
    /// tests compare a corner pixel with it.
    /// </summary>
    static readonly Color Sky = new(10, 200, 30, 255);
    readonly Camera camera;

    public TakeShotTests()
    {
        camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = Sky;
    }

    /// <summary>
    /// The base here is ResourceFixture, not PlatformFixture, so the Java and service fakes have to
    /// be dropped by this class.
    /// </summary>
    public override void Dispose()
    {
        JavaBridge.Clear();
        PlatformServices.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Builds a bundle holding an opaque white mark and starts the resource manager. Tests that
    /// check the log clear it after this call.
    /// </summary>
    void WithWatermark(int w = 4, int h = 2)
    {
        Write("bundles/v0_watermask_asset/mask0002.png", Png(w, h, new Color(255, 255, 255, 255)));
        Build();
        var rm = AddResourceManager();
        rm.Initialize();
        // Loaded once here so that the bundle's own log line is not the shot's.
        rm.LoadAssetBundle("v0_watermask_asset");
    }

    static Image Plain(int w, int h, Color c)
    {
        var img = new Image(w, h);
        img.Fill(c);
        return img;
    }

    // Pixels addressed from the bottom-left, as the screenshot counts its rows.
    static Color At(Image img, int x, int yFromBottom) => img.GetPixel(x, img.Height - 1 - yFromBottom);

    /// <summary>
    /// With alpha 128 the weight is 128/255, about 0.502. Red goes from 40 to 40 + 160 * 0.502 =
    /// 120, blue from 40 to 20, and alpha itself from 40 to 40 + 88 * 0.502 = 84. Alpha 0 leaves
    /// the picture as it was and 255 replaces it.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 40, 40, 40)]
    [InlineData(255, 200, 100, 0, 255)]
    [InlineData(128, 120, 70, 20, 84)]
    public void A_watermark_pixel_blends_every_channel_by_its_alpha(int alpha, int r, int g, int b, int a)
    {
        var picture = new Texture2D(Plain(20, 20, new Color(40, 40, 40, 40)));
        var mark = new Texture2D(Plain(1, 1, new Color(200, 100, 0, (byte)alpha)));
        TakeShotUtil.AddWatermark(picture, mark);
        // The mark keeps 10 columns free on the right and 8 rows below, so a one-pixel mark on a
        // width of 20 lands in column 9, row 8.
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), At(picture.Image, 20 - 1 - 10, 8));
    }

    [Fact]
    public void A_100_by_40_watermark_on_1080_by_1920_covers_columns_970_to_1069_and_rows_8_to_47()
    {
        // The picture starts fully transparent, so a non-zero alpha marks a pixel the watermark
        // touched. Columns run from 1080 - 100 - 10 = 970 to 1069, rows from 8 to 8 + 40 - 1 = 47.
        var picture = new Texture2D(Plain(1080, 1920, new Color(0, 0, 0, 0)));
        TakeShotUtil.AddWatermark(picture, new Texture2D(Plain(100, 40, new Color(255, 255, 255, 255))));
        // The bounds start inverted, so a picture that was never touched fails the comparison.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < 1920; y++)
        for (int x = 0; x < 1080; x++)
            if (At(picture.Image, x, y).A != 0)
            {
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        Assert.Equal((970, 1069, 8, 47), (minX, maxX, minY, maxY));
    }

    [Fact]
    public void A_watermark_wider_than_the_picture_is_clipped()
    {
        var picture = new Texture2D(Plain(20, 20, new Color(0, 0, 0, 0)));
        TakeShotUtil.AddWatermark(picture, new Texture2D(Plain(30, 30, new Color(255, 255, 255, 255))));
        // The mark would start at column 20 - 30 - 10 = -20 and end at 9, and its rows would run
        // from 8 to 37. What stays visible is columns 0 to 9 and rows 8 to 19, so the four probes
        // sit just inside and just outside those edges.
        Assert.Equal((255, 0, 0, 255), (At(picture.Image, 9, 8).A, At(picture.Image, 10, 8).A, At(picture.Image, 0, 7).A, At(picture.Image, 0, 19).A));
    }

    [Fact]
    public void Off_android_the_shot_is_captured_and_blended_and_nothing_is_written_or_called()
    {
        WithWatermark();
        new FakePlugin();
        Logs.Clear();
        var shot = TakeShotUtil.TakeShot("a");
        Assert.Equal((Screen.Width, Screen.Height), (shot.Width, shot.Height));
        Assert.Equal(Sky, At(shot, 0, 0));
        // The 4 by 2 mark ends 10 columns short of the right edge, which makes Width - 11 its last
        // column and row 8 its lowest.
        Assert.Equal(new Color(255, 255, 255, 255), At(shot, Screen.Width - 11, 8));
        Assert.True(Directory.Exists(Util.DCIMPath));
        Assert.Empty(Directory.GetFiles(Util.DCIMPath));
        Assert.Empty(Logged);
        // Taking a shot changes the camera, so it must come back with no target texture and its
        // former clear flags.
        Assert.Null(camera.TargetTexture);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
    }

    /// <summary>
    /// The extension check is case-sensitive: .jpg is kept as it is, while .JPG gets a second .jpg
    /// appended.
    /// </summary>
    [Theory]
    [InlineData("a", "a.jpg")]
    [InlineData("b.jpg", "b.jpg")]
    [InlineData("c.JPG", "c.JPG.jpg")]
    public void On_android_the_jpeg_is_written_logged_and_handed_to_the_gallery(string name, string file)
    {
        Rt.Platform.Code = PlatformCode.Android;
        WithWatermark();
        var plugin = new FakePlugin();
        Logs.Clear();
        TakeShotUtil.TakeShot(name);
        var path = Util.DCIMPath + "/" + file;
        var decoded = Image.Decode(File.ReadAllBytes(path));
        Assert.NotNull(decoded);
        var corner = At(decoded, 0, 0);
        // JPEG is lossy, so the three channel differences may add up to 24.
        Assert.InRange(Math.Abs(corner.R - Sky.R) + Math.Abs(corner.G - Sky.G) + Math.Abs(corner.B - Sky.B), 0, 24);
        // The order matters: the file is logged as saved before the gallery is called, and the
        // last line appears once that call has returned.
        Assert.Equal(new[] { "截图成功", path, "调用相册代码", "调用相册代码成功" }, Logged.ToArray());
        Assert.Equal(new[] { "GetInstance", "SaveImage(" + path + ")" }, plugin.Calls);
    }

    [Fact]
    public void A_missing_watermark_fails_after_the_camera_is_restored_and_writes_nothing()
    {
        Rt.Platform.Code = PlatformCode.Android;
        // The build has no watermark bundle, so the shot fails after rendering. The checks below
        // show that the camera and the active render texture are restored before that point and
        // that writing comes later.
        Build();
        AddResourceManager().Initialize();
        Assert.ThrowsAny<Exception>(() => TakeShotUtil.TakeShot("x"));
        Assert.Null(camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Empty(Directory.GetFiles(Util.DCIMPath));
    }

    [Fact]
    public void A_failing_gallery_call_fails_the_shot_after_the_file_is_written()
    {
        Rt.Platform.Code = PlatformCode.Android;
        WithWatermark();
        new FakePlugin { FailOn = "SaveImage" };
        // The Java error reaches the caller, but the file was written before the gallery call and
        // stays on disk.
        Assert.Throws<JavaException>(() => TakeShotUtil.TakeShot("y"));
        Assert.True(File.Exists(Util.DCIMPath + "/y.jpg"));
    }

    [Theory]
    [InlineData(null, GalleryPermission.Granted)]
    [InlineData("", GalleryPermission.Denied)]
    [InlineData("albums/new", GalleryPermission.ShouldAsk)]
    public void Stored_bytes_go_to_the_folder_and_the_gallery_with_its_answer_logged(string folder, GalleryPermission answer)
    {
        Rt.Platform.Code = PlatformCode.Android;
        var gallery = new RecordingGallery { Answer = answer };
        PlatformServices.Gallery = gallery;
        var dir = folder == null || folder == "" ? Util.DCIMPath : Path.Combine(Folder, folder);
        // Null and "" are passed on unresolved so that the method's own fallback to DCIMPath is
        // tested; the third case passes a full path that does not exist yet.
        TakeShotUtil.saveFileToStore(new byte[] { 1, 2, 3 }, "p.png", folder == null || folder == "" ? folder : dir);
        Assert.True(Directory.Exists(Util.DCIMPath));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(dir + "/p.png"));
        var (bytes, album, fileName) = Assert.Single(gallery.Saved);
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes);
        // The gallery gets a fixed album and file name, whatever name the file has on disk.
        Assert.Equal(("Tinderloft Captures", "shot.png"), (album, fileName));
        // The answer is just logged: with Denied the file is on disk all the same.
        Assert.Contains("Permission result: " + answer, Logged);
    }

    [Fact]
    public void Off_android_stored_bytes_only_make_the_folders()
    {
        var gallery = new RecordingGallery();
        PlatformServices.Gallery = gallery;
        var dir = Path.Combine(Folder, "elsewhere");
        // Folder creation happens on both platforms; the write and the gallery call happen on
        // Android alone.
        TakeShotUtil.saveFileToStore(new byte[] { 1 }, "p.png", dir);
        Assert.True(Directory.Exists(Util.DCIMPath) && Directory.Exists(dir));
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Empty(gallery.Saved);
    }

    [Theory]
    [InlineData("../up")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_name_that_is_not_one_file_name_is_refused(string name)
    {
        Rt.Platform.Code = PlatformCode.Android;
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail. Both entry
        // points must refuse an empty name and one with a separator, which could lead out of the
        // folder.
        Assert.Throws<ArgumentException>(() => TakeShotUtil.saveFileToStore(new byte[] { 1 }, name, null));
        Assert.Throws<ArgumentException>(() => TakeShotUtil.TakeShot(name));
    }
}
