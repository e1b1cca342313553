using System.IO;

namespace Tinderloft.Engine;

/// Starts a headless runtime for tests, with its persistent and data folders below one folder.
public static class Headless
{
    public static Runtime Start(string folder, out HeadlessBackend backend, int platformCode = PlatformCode.LinuxPlayer, int width = 1136, int height = 640)
    {
        backend = new HeadlessBackend(width, height);
        var info = new PlatformInfo
        {
            Code = platformCode,
            DataFolder = Path.Combine(folder, "app", "data"),
            PersistentDataFolder = Path.Combine(folder, "persistent"),
        };
        info.StreamingAssetsFolder = Path.Combine(info.DataFolder, "StreamingAssets");
        Directory.CreateDirectory(info.StreamingAssetsFolder);
        return Runtime.Start(backend, info);
    }

    /// Advances the manual clock and runs one frame.
    public static void Step(this Runtime rt, HeadlessBackend backend, double seconds = 1.0 / 60)
    {
        backend.ManualClock.Advance(seconds);
        rt.RunFrame();
    }
}
