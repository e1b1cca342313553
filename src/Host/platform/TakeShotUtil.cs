using System;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft;

/// Screenshots of the game world with the watermark in the bottom-right corner, as JPEG in the
/// picture folder and the phone's gallery. Off Android the folders are made and the picture is
/// captured and blended, but no file is written.
public class TakeShotUtil
{
    const string Ending = ".jpg";
    const string WatermarkBundle = "v0_watermask_asset";
    const string WatermarkAsset = "mask0002";
    const int RightMargin = 10;
    const int BottomMargin = 8;
    const int DepthBits = 24;
    const int JpegQuality = 75;

    static bool OnAndroid => Runtime.Current.Platform.Code == PlatformCode.Android;

    /// Captures the main camera into a picture, blends the watermark in and, on Android, stores it
    /// and hands it to the gallery. The picture is returned for the callers inside the host.
    public static Image TakeShot(string imageName)
    {
        var name = BundleNames.WithExtension(CheckName(imageName), Ending);
        var folder = Util.DCIMPath;
        Directory.CreateDirectory(folder);

        var camera = Camera.Main ?? throw new InvalidOperationException("TakeShot: the scene has no main camera");
        var clear = camera.ClearFlags;
        int w = Screen.Width, h = Screen.Height;
        var target = new RenderTexture(w, h, DepthBits);
        Texture2D picture = null;
        try
        {
            try
            {
                camera.TargetTexture = target;
                camera.Render();
                RenderTexture.Active = target;
                picture = new Texture2D(target.ReadPixels(), "shot");
            }
            finally
            {
                camera.TargetTexture = null;
                RenderTexture.Active = null;
                camera.ClearFlags = clear;
            }

            var watermark = Resources().LoadTexture(WatermarkBundle, WatermarkAsset)
                ?? throw new InvalidOperationException("TakeShot: the watermark " + WatermarkAsset + " is not in " + WatermarkBundle);
            AddWatermark(picture, watermark);

            var path = folder + "/" + name;
            var jpeg = picture.Image.EncodeJpeg(JpegQuality);
            if (OnAndroid)
            {
                WriteReplacing(path, jpeg);
                Log.Info("截图成功");
                Log.Info(path);
                CallJava.saveImage(path);
            }
            return picture.Image;
        }
        finally
        {
            target.Release();
            picture?.Release();
        }
    }

    /// Blends the watermark into the picture, its right edge 10 pixels inside the right edge and its
    /// bottom row 8 above the bottom (rows counted from the bottom); clipped to the picture.
    public static Texture2D AddWatermark(Texture2D picture, Texture2D watermark)
    {
        var p = picture.Image;
        var m = watermark.Image;
        int x0 = p.Width - m.Width - RightMargin;
        for (int x = Math.Max(0, x0); x < Math.Min(p.Width, x0 + m.Width); x++)
        for (int y = BottomMargin; y < Math.Min(p.Height, BottomMargin + m.Height); y++)
        {
            // Images keep their rows from the top.
            int pi = ((p.Height - 1 - y) * p.Width + x) * 4;
            int mi = ((m.Height - 1 - (y - BottomMargin)) * m.Width + (x - x0)) * 4;
            float t = Math.Clamp(m.Pixels[mi + 3] / 255f, 0, 1);
            for (int c = 0; c < 4; c++)
            {
                float pc = p.Pixels[pi + c] / 255f, mc = m.Pixels[mi + c] / 255f;
                p.Pixels[pi + c] = (byte)MathF.Round(Math.Clamp(pc + (mc - pc) * t, 0, 1) * 255f);
            }
        }
        picture.SetImage(p);
        return picture;
    }

    /// Stores image bytes the scripts hold in a folder (the picture folder when none is given) and,
    /// on Android, in the gallery album of the product.
    public static void saveFileToStore(byte[] bytes, string imageName, string folder)
    {
        var name = CheckName(imageName);
        var dcim = Util.DCIMPath;
        Directory.CreateDirectory(dcim);
        var dir = dcim;
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            dir = folder;
        }
        var path = dir + "/" + name;
        if (!OnAndroid) return;
        WriteReplacing(path, bytes ?? Array.Empty<byte>());
        Log.Info("截图成功");
        Log.Info(path);
        var answer = PlatformServices.Gallery.SaveImageToGallery(bytes, Runtime.Current.Platform.ProductName + " Captures", "shot.png");
        Log.Info("Permission result: " + answer);
    }

    // A crash mid-write must not leave half a picture under the name.
    static void WriteReplacing(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }

    // Names come from scripts: one file name, never a path that leaves the folder.
    static string CheckName(string name) =>
        BundleNames.IsSafeFileName(name) ? name : throw new ArgumentException("not a plain file name: " + name);

    static ResourceManager Resources() =>
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource) ?? throw new InvalidOperationException("TakeShot: no resource manager");
}
