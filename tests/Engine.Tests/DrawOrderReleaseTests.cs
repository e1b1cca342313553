/*
 * Creates 200 sprites and destroys three in four, each after a frame has run. It then checks that
 * just the 50 kept ones remain, through the RenderOrder's private state, weak references after a
 * collection, and the backend's draw calls.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tinderloft.Engine.Tests;

/// Destroyed renderers leave the draw order kept between frames: their entries and slots go, and
/// nothing of the order holds on to them.
public class DrawOrderReleaseTests : EngineFixture
{
    readonly Texture2D texture;

    public DrawOrderReleaseTests()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        var img = new Image(1, 1);
        img.Fill(Color.White);
        texture = new Texture2D(img, "px");
    }

    /// <summary>
    /// Reflection finds the field by its name, here and in HeldSlots, so renaming either field
    /// still compiles but breaks the test.
    /// </summary>
    RenderOrder Order => (RenderOrder)typeof(Runtime).GetField("renderOrder", BindingFlags.NonPublic | BindingFlags.Instance).GetValue(Rt);

    int HeldSlots() => ((Renderer[])typeof(RenderOrder).GetField("slots", BindingFlags.NonPublic | BindingFlags.Instance).GetValue(Order)).Count(r => r != null);

    /// <summary>
    /// Without inlining, the locals go and r end with this stack frame; otherwise they could keep a
    /// renderer alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    List<WeakReference> AddAndDestroy(int n, List<GameObject> keep)
    {
        var gone = new List<WeakReference>();
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("s" + i);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.FromTexture(texture);
            r.SortingOrder = i % 7;
            if (i % 4 == 0) { keep.Add(go); continue; }
            gone.Add(new WeakReference(r));
            Frame();
            EngineObject.Destroy(go);
        }
        return gone;
    }

    [Fact]
    public void Destroyed_renderers_leave_the_order_and_are_let_go()
    {
        var keep = new List<GameObject>();
        var gone = AddAndDestroy(200, keep);
        // Index 199 is destroyed after the loop's last frame, so these are the first frames to run
        // without it.
        Frame();
        Frame();
        Assert.Equal(keep.Count, Order.Count);
        Assert.Equal(keep.Count, HeldSlots());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, gone.Count(w => w.IsAlive));
        Assert.Equal(keep.Count, Backend.DrawCalls.Count);
    }
}
