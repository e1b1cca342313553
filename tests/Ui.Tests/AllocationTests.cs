/*
 * Measures the managed memory used by pointer handling and drawing of the update screen. The test
 * lays out the screen, swaps the root's drawing device for one that only counts, warms up with two
 * frames, then compares the thread's allocation counter before and after twenty more.
 */
using System;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

/// Drawing the tree and following the pointer run every frame and allocate nothing once laid out.
public class AllocationTests : UiFixture
{
    /// <summary>
    /// Stands in for the real device so that only the toolkit's own work is measured; its methods
    /// must not allocate either.
    /// </summary>
    sealed class CountingDevice : IGraphicsDevice
    {
        public int Calls;
        public void Clear(Color color) { }
        public void DrawTexture(Texture2D texture, RectF src, RectF dst, Vector2 origin, float rotationDegrees, Color tint) => Calls++;
        public void DrawRectangle(RectF rect, Color color) => Calls++;
        public void Release(Texture2D texture) { }
    }

    [Fact]
    public void A_frame_of_the_update_screen_allocates_nothing()
    {
        UIPackage.AddPackage("UpdateUI/update");
        var ui = UIPackage.CreateObject("updatePackage", "Update").asCom;
        ui.MakeFullScreen();
        GRoot.inst.AddChild(ui);
        ui.GetController("update").selectedIndex = 1;
        ui.GetChild("info").text = "[color=#DD0707]正在更新[/color] 50%";
        ui.GetChild("confirmGroup").visible = true;
        var root = GRoot.inst;
        var device = new CountingDevice();
        root.drawContext.device = device;
        var input = new InputState();
        var none = Array.Empty<Key>();
        // A quick click (press and release inside the frame) in every frame, on the button and beside it.
        var click = new PointerEvent[2];
        // The click array is filled in place and reused, since a new one per frame would count as
        // an allocation.
        void OneFrame(float mx)
        {
            click[0] = PointerEvent.Press(new Vector2(mx, 420));
            click[1] = PointerEvent.Release(new Vector2(mx, 420));
            input.Set(none, none, new Vector2(mx, 420), false, click);
            root.input.Process(root, input);
            root.Draw(root.drawContext, 0, 0, 1);
        }
        // Both pointer positions run once first, so one-time work for either is done before
        // measuring.
        OneFrame(100);
        OneFrame(560);
        device.Calls = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) OneFrame(i % 2 == 0 ? 100 : 560);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // An average above 30 draws a frame proves that the zero below does not come from an empty
        // screen.
        Assert.True(device.Calls > 20 * 30, $"{device.Calls} draw calls");
        Assert.Equal(0, used);
    }
}
