/*
 * Measures managed allocation over whole frames of a busy scene, once on the fixture's headless
 * backend and once in a real window. Both tests call BuildScene for the same content and hand
 * their frame function to AllocatedOverFrames, which warms up before it counts. The window test
 * shuts down the fixture's runtime and starts its own, which it must also shut down.
 */
using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

/// A warmed-up frame of a whole scene (sprites, a sorting group, a moving sprite, a toolkit screen
/// over them) allocates nothing: on the headless backend and through the raylib window.
public class FrameAllocationTests : UiFixture
{
    /// <summary>
    /// Changes position and sorting order every frame, so the draw order cannot simply be kept from
    /// the frame before.
    /// </summary>
    sealed class Mover : Component
    {
        public SpriteRenderer Target;
        int frame;

        protected override void Update()
        {
            frame++;
            Target.Transform.LocalPosition = new Vector3(frame % 100, 0, 0);
            Target.SortingOrder = frame % 7;
        }
    }

    /// <summary>
    /// Lays 200 sprites on a grid, x from -400 to 396 and y from -100 to 90. Each third one, 67 in
    /// all, goes under the sorting group; the last, index 199, stays outside it and is the one
    /// Mover drives.
    /// </summary>
    static void BuildScene()
    {
        var img = new Image(8, 8);
        img.Fill(new Color(200, 80, 40));
        var sprite = Sprite.FromTexture(new Texture2D(img, "tile"));
        var group = new GameObject("group").AddComponent<SortingGroup>();
        group.SortingOrder = 3;
        SpriteRenderer last = null;
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("s" + i);
            if (i % 3 == 0) go.Transform.SetParent(group.Transform);
            go.Transform.LocalPosition = new Vector3(i * 4 - 400, i % 20 * 10 - 100, 0);
            last = go.AddComponent<SpriteRenderer>();
            last.Sprite = sprite;
            last.SortingOrder = i % 11;
        }
        new GameObject("mover").AddComponent<Mover>().Target = last;

        UIPackage.AddPackage("UpdateUI/update");
        var ui = UIPackage.CreateObject("updatePackage", "Update").asCom;
        ui.MakeFullScreen();
        GRoot.inst.AddChild(ui);
        ui.GetController("update").selectedIndex = 1;
        ui.GetChild("info").text = "[color=#DD0707]正在更新[/color] 50%";
    }

    /// <summary>
    /// Thirty frames let caches and buffers reach their size, then sixty are measured. The counter
    /// covers the calling thread only, so work on other threads is not seen.
    /// </summary>
    static long AllocatedOverFrames(Action frame)
    {
        for (int i = 0; i < 30; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_headless_frame_of_sprites_a_group_and_a_toolkit_screen_allocates_nothing()
    {
        BuildScene();
        Assert.Equal(0, AllocatedOverFrames(() => Frame()));
        // Guards against a zero that comes from drawing nothing.
        Assert.True(Backend.DrawCalls.Count > 200, $"{Backend.DrawCalls.Count} draw calls");
    }

    [Fact]
    public void A_window_frame_of_the_same_scene_allocates_nothing()
    {
        // Fails with a clear message instead of skipping when there is no display.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under xvfb-run (./test.sh does)");
        Rt.Shutdown();
        var folder = Path.Combine(Folder, "window");
        var info = new PlatformInfo { DataFolder = Path.Combine(folder, "data"), PersistentDataFolder = Path.Combine(folder, "persistent") };
        var rt = Runtime.Start(new RaylibBackend(640, 360, "allocation"), info);
        try
        {
            // Without a frame cap the ninety frames need not wait for a target rate.
            rt.TargetFrameRate = Runtime.Uncapped;
            StageCamera.CreateStacked();
            UIConfig.defaultFont = "ui";
            GRoot.inst.SetContentScaleFactor(1136, 640, ScreenMatchMode.MatchWidthOrHeight);
            BuildScene();
            // RunFrame is turned into a delegate once, before counting starts, so the delegate
            // itself is not measured.
            Assert.Equal(0, AllocatedOverFrames(rt.RunFrame));
        }
        finally
        {
            rt.Shutdown();
        }
    }
}
