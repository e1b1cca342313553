/*
 * Measures the cost of one frame in two forms, the engine stepping on its headless backend and the
 * Bare loop over plain arrays, as milliseconds and allocated bytes per frame. Both constructors
 * run 60 unmeasured frames, which keeps start-up work out of the figures. Measure then carries on
 * from whatever state the earlier frames left. Dispose stops the engine first and removes its
 * temporary folder afterwards.
 */
using System;
using System.Diagnostics;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Bench.Frame;

/// The scene on the headless backend against a bare managed loop that does the same moves, a full
/// sort every frame and records the draws in an array.
public sealed class HeadlessFrame : IDisposable
{
    readonly string folder;
    readonly Runtime rt;
    readonly HeadlessBackend backend;

    public HeadlessFrame(int count)
    {
        folder = Path.Combine(Path.GetTempPath(), "tl-bench-frame-" + Guid.NewGuid().ToString("N"));
        rt = Headless.Start(folder, out backend, width: FrameScene.Width, height: FrameScene.Height);
        EngineScene.Build(count);
        for (int i = 0; i < 60; i++) rt.Step(backend);
    }

    /// Milliseconds per frame and bytes allocated per frame.
    public (double ms, double bytes) Measure(int frames)
    {
        // The counter covers the calling thread only, so memory allocated on other threads during
        // these frames is not in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) rt.Step(backend);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        return (ms, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
    }

    public void Dispose()
    {
        rt.Shutdown();
        // A folder that is missing or still in use raises an IOException, which is ignored; other
        // exception types still reach the caller.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public readonly record struct Draw(int Texture, RectF Source, RectF Destination, Color Tint);

    /// The plain loop: state in arrays, one sort of every sprite per frame, draws recorded.
    public sealed class Bare
    {
        readonly FrameScene scene;
        /// <summary>
        /// Both arrays are allocated once with one slot per sprite and overwritten each frame, so
        /// Frame itself creates no arrays.
        /// </summary>
        readonly long[] keys;
        readonly Draw[] draws;
        int frame;

        public Bare(int count)
        {
            scene = new FrameScene(count);
            keys = new long[count];
            draws = new Draw[count];
            for (int i = 0; i < 60; i++) Frame();
        }

        public int Frame()
        {
            scene.Move(frame++);
            scene.SortAll(keys);
            var src = new RectF(0, 0, FrameScene.Size, FrameScene.Size);
            for (int k = 0; k < scene.Count; k++)
            {
                // The low 32 bits of a sorted key are the sprite's index: key 0x500000003 selects
                // sprite 3. So k is the place in the draw order and i is the sprite.
                int i = (int)(keys[k] & 0xFFFFFFFF);
                scene.ScreenRect(i, out float x, out float y);
                draws[k] = new Draw(FrameScene.TextureOf(i), src, new RectF(x, y, FrameScene.Size, FrameScene.Size), Color.White);
            }
            return scene.Count;
        }

        public (double ms, double bytes) Measure(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) Frame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
            return (ms, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
        }
    }
}
