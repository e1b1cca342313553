/*
 * Measures one window run and prints its mean milliseconds and allocated bytes per frame on one
 * line of standard output. Run picks the side by name: RunEngine steps the engine's runtime over a
 * temporary data folder, while BareRaylib.Run draws a FrameScene in its own raylib loop. Both take
 * the warm-up and frame counts from WindowChild, so equal sprite counts are timed over equal
 * numbers of frames. Setup and warm-up come before the counters are read, and cleanup after.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Raylib_cs;
using Tinderloft.Engine;
using R = Raylib_cs.Raylib;

namespace Tinderloft.Bench.Frame;

/// One window run in a process of its own: the engine's frame or the bare raylib loop.
/// Prints "frame-result MS_PER_FRAME BYTES_PER_FRAME".
public static class WindowChild
{
    public const int Warmup = 60;

    /// Enough frames for a steady figure without letting the largest scene run for minutes.
    public static int Frames(int count) => Math.Clamp(2_000_000 / count, 60, 400);

    /// <summary>
    /// Any side other than "engine" runs the bare loop. A count of 0 fails in Frames, which divides
    /// by it.
    /// </summary>
    public static int Run(string side, int count)
    {
        double ms;
        double bytes;
        if (side == "engine") (ms, bytes) = RunEngine(count);
        else (ms, bytes) = BareRaylib.Run(count);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame-result {0} {1}", ms, bytes));
        return 0;
    }

    static (double, double) RunEngine(int count)
    {
        Log.ToConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "tl-bench-frame-" + Guid.NewGuid().ToString("N"));
        var info = new PlatformInfo { DataFolder = Path.Combine(folder, "data"), PersistentDataFolder = Path.Combine(folder, "persistent") };
        var rt = Runtime.Start(new RaylibBackend(FrameScene.Width, FrameScene.Height, "frame"), info);
        try
        {
            rt.TargetFrameRate = Runtime.Uncapped;
            rt.VSyncCount = 0;
            EngineScene.Build(count);
            for (int i = 0; i < Warmup; i++) rt.RunFrame();
            // This counter covers the calling thread alone, so allocations on other threads stay
            // out of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // 10,000 sprites give 200 frames; 5,000 or fewer give the upper limit of 400, and
            // 40,000 give 50, raised to 60.
            int frames = Frames(count);
            for (int i = 0; i < frames; i++) rt.RunFrame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
            return (ms, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        }
        finally
        {
            rt.Shutdown();
            // A folder that was never created also ends here, as DirectoryNotFoundException is an
            // IOException.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// The reference: the same window drawn by a plain raylib loop that moves the same sprites, sorts
/// them all every frame and draws them with DrawTexturePro in that order.
public static class BareRaylib
{
    public static unsafe (double, double) Run(int count)
    {
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        R.SetConfigFlags(ConfigFlags.ResizableWindow);
        R.InitWindow(FrameScene.Width, FrameScene.Height, "frame");
        R.SetExitKey(KeyboardKey.Null);
        R.SetTargetFPS(0);
        // No vsync, as the engine's side runs with a vsync count of 0.
        R.ClearWindowState(ConfigFlags.VSyncHint);
        var scene = new FrameScene(count);
        var textures = new Raylib_cs.Texture2D[FrameScene.Textures];
        for (int t = 0; t < textures.Length; t++)
        {
            var px = FrameScene.TexturePixels(t);
            // The pixels stay pinned while raylib reads them through the raw pointer; the texture
            // keeps its own copy on the GPU.
            fixed (byte* p = px)
            {
                var img = new Raylib_cs.Image { Data = p, Width = FrameScene.Size, Height = FrameScene.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                textures[t] = R.LoadTextureFromImage(img);
            }
        }
        // Allocated once and refilled by SortAll each frame, so it adds nothing to the measured
        // bytes.
        var keys = new long[count];
        var src = new Rectangle(0, 0, FrameScene.Size, FrameScene.Size);
        var background = new Raylib_cs.Color(20, 20, 30, 255);
        // Runs on through warm-up, so the first timed frame is number 60 and the moves continue
        // without a jump.
        int frame = 0;
        void OneFrame()
        {
            scene.Move(frame++);
            scene.SortAll(keys);
            R.BeginDrawing();
            R.ClearBackground(background);
            for (int k = 0; k < count; k++)
            {
                // The low 32 bits hold the sprite index: depth 3 and sprite 7 pack to 3 * 2^32 +
                // 7, and the mask gives back 7.
                int i = (int)(keys[k] & 0xFFFFFFFF);
                scene.ScreenRect(i, out float x, out float y);
                R.DrawTexturePro(textures[FrameScene.TextureOf(i)], src, new Rectangle(x, y, FrameScene.Size, FrameScene.Size),
                    System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            R.EndDrawing();
        }
        for (int i = 0; i < WindowChild.Warmup; i++) OneFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        int frames = WindowChild.Frames(count);
        for (int i = 0; i < frames; i++) OneFrame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        // Textures belong to the window's graphics context, so they go before CloseWindow ends it.
        foreach (var t in textures) R.UnloadTexture(t);
        R.CloseWindow();
        return (ms, bytes);
    }
}
