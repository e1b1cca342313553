/*
 * Times how long 200 textures take to load from a packed bundle, in one go and spread over frames,
 * with decoding the same PNG files as the reference. Run starts a headless runtime in a temporary
 * folder, draws the pictures, packs them, and only then initializes the ResourceManager. Three
 * local functions each time one path and check that every texture arrived. They run once as
 * warm-up and then in turn for 15 rounds, and the report gets the means.
 */
using System;
using System.Diagnostics;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Bench.Bundles;

/// Loading a bundle of 200 textures through ResourceManager, synchronously and as a per-frame task,
/// against reading and decoding the same PNG files straight from disk.
public sealed class BundleBenchmark : IBenchmark
{
    public string Name => "bundles";
    public string Description => "200 textures from a bundle (sync and per-frame) vs the same PNG files";

    const int Count = 200, Size = 128, Rounds = 15;

    /// <summary>
    /// Stands in for a script callback: the per-frame loader calls it like a Lua function, and a
    /// non-null Assets tells the waiting loop that the load has ended.
    /// </summary>
    sealed class Done : LuaFunction
    {
        public object[] Assets;
        public override bool IsValid => true;
        /// <summary>
        /// The assets are the second argument; the cast throws if the loader passes anything else
        /// there.
        /// </summary>
        public override object[] Call(params object[] args) { Assets = (object[])args[1]; return Array.Empty<object>(); }
    }

    public void Run(Report report)
    {
        var root = Path.Combine(Path.GetTempPath(), "tl-bench-bundles-" + Guid.NewGuid().ToString("N"));
        Log.ToConsole = false;
        var rt = Headless.Start(root, out var backend);
        try
        {
            var content = Path.Combine(root, "content");
            var pictures = Path.Combine(content, "bundles", "textures");
            Directory.CreateDirectory(pictures);
            // The fixed seed gives the same pictures on each run, so timings are comparable
            // between runs.
            var rng = new Random(7);
            for (int i = 0; i < Count; i++) File.WriteAllBytes(Path.Combine(pictures, $"t{i:D3}.png"), Picture(rng));
            ContentPacker.Pack(content, Util.DataPath, HostContent.Options());
            report.Note($"{Count} PNG textures of {Size}x{Size}, bundle {new FileInfo(Util.DataPath + "textures.unity3d").Length / 1024} KB");

            var managers = new GameObject("GameManager");
            var rm = managers.AddComponent<ResourceManager>();
            rm.Initialize();
            var names = new string[Count];
            for (int i = 0; i < Count; i++) names[i] = $"t{i:D3}";
            var files = Directory.GetFiles(pictures);
            // GetFiles promises no order; the three-digit names sorted ordinally give t000 to
            // t199, the order in which Sync asks for them.
            Array.Sort(files, StringComparer.Ordinal);

            double Reference()
            {
                var sw = Stopwatch.StartNew();
                int n = 0;
                foreach (var f in files)
                    if (Texture2D.Load(File.ReadAllBytes(f), Path.GetFileNameWithoutExtension(f)) != null) n++;
                sw.Stop();
                if (n != Count) throw new InvalidOperationException("decoded " + n);
                return sw.Elapsed.TotalMilliseconds;
            }

            double Sync()
            {
                var sw = Stopwatch.StartNew();
                int n = 0;
                foreach (var name in names)
                    if (rm.LoadTexture("textures", name) != null) n++;
                sw.Stop();
                // Unloading happens after the clock stops, and makes the next round read the
                // bundle again instead of finding it loaded.
                rm.UnLoadAssetBundle("textures");
                if (n != Count) throw new InvalidOperationException("loaded " + n);
                return sw.Elapsed.TotalMilliseconds;
            }

            double PerFrame()
            {
                var done = new Done();
                var sw = Stopwatch.StartNew();
                rm.LoadAssetBundleAsyncForLua("textures", "", done);
                int frames = 0;
                // The frame limit turns a load that never calls back into the exception below
                // instead of an endless loop.
                while (done.Assets == null && frames < 100000)
                {
                    rt.Step(backend);
                    frames++;
                }
                sw.Stop();
                rm.UnLoadAssetBundle("textures");
                // The callback has to deliver two entries per texture, so 400 for 200 textures.
                if (done.Assets == null || done.Assets.Length != 2 * Count) throw new InvalidOperationException("per-frame load did not finish");
                return sw.Elapsed.TotalMilliseconds;
            }

            // warm up every path once, then alternate so that both see the same machine state
            Reference(); Sync(); PerFrame();
            double refSum = 0, syncSum = 0, frameSum = 0;
            for (int r = 0; r < Rounds; r++)
            {
                refSum += Reference();
                syncSum += Sync();
                frameSum += PerFrame();
            }
            report.Add("sync-200", syncSum / Rounds, refSum / Rounds, "ms");
            report.Add("per-frame-200", frameSum / Rounds, refSum / Rounds, "ms");
        }
        finally
        {
            // The runtime goes down before its folder is deleted; an IOException on deletion is
            // ignored so that it does not hide the benchmark's result.
            rt.Shutdown();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // Soft shapes with some noise, compressed like ordinary art.
    static byte[] Picture(Random rng)
    {
        var img = new Image(Size, Size);
        int cx = rng.Next(Size), cy = rng.Next(Size);
        byte r = (byte)rng.Next(256), g = (byte)rng.Next(256), b = (byte)rng.Next(256);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Distance from the centre in steps along x and y, which gives diamond shapes:
                // opaque while d is below 64, half transparent from there on.
                int d = Math.Abs(x - cx) + Math.Abs(y - cy);
                int noise = rng.Next(16);
                // The mask wraps a channel instead of clamping it: r 250, d 10 and noise 3 make
                // 263, stored as 7.
                img.SetPixel(x, y, new Color((byte)((r + d + noise) & 255), (byte)((g + y) & 255), (byte)((b + x + noise) & 255), (byte)(d < Size / 2 ? 255 : 128)));
            }
        return img.EncodePng();
    }
}
