/*
 * Draws small coloured sprites and checks the recorded draw calls, captured pixels and PNG
 * encoding. The constructor sets up a main camera that ignores the UI layer, and the Sprite helper
 * names each texture after its object so that draw calls can be told apart by name.
 */
using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests;

public class RenderTests : EngineFixture
{
    Camera main;

    public RenderTests()
    {
        main = new GameObject("Main Camera").AddComponent<Camera>();
        main.IsMain = true;
        main.OrthographicSize = Backend.ScreenHeight / 2;
        // Leaves the UI layer out, so that only a camera which asks for it draws UI sprites.
        main.CullingMask = ~Layers.Mask(Layers.UI);
    }

    SpriteRenderer Sprite(string name, int order, Color c, Transform parent = null)
    {
        var img = new Image(1, 1);
        img.Fill(c);
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent);
        var sr = go.AddComponent<SpriteRenderer>();
        // Qualified because the helper method itself is called Sprite and hides the type's name
        // here.
        sr.Sprite = Engine.Sprite.FromTexture(new Texture2D(img, name));
        sr.SortingOrder = order;
        return sr;
    }

    [Fact]
    public void Sprites_draw_in_sorting_order_and_groups_sort_as_one_unit()
    {
        var group = new GameObject("G").AddComponent<SortingGroup>();
        group.SortingOrder = 5;
        Sprite("late", 10, Color.White);
        Sprite("in-group-high", 100, Color.White, group.Transform);
        Sprite("in-group-low", -100, Color.White, group.Transform);
        Sprite("early", 1, Color.White);
        Frame();
        var names = Backend.DrawCalls.Select(c => c.Texture.Name).ToArray();
        // The group takes one place, order 5, between 1 and 10; the orders 100 and -100 count only
        // among its members.
        Assert.Equal(new[] { "early", "in-group-low", "in-group-high", "late" }, names);
    }

    [Fact]
    public void An_overlay_camera_in_the_stack_draws_its_layers_over_the_scene()
    {
        var stage = new GameObject("Stage Camera").AddComponent<Camera>();
        stage.RenderType = CameraRenderType.Overlay;
        stage.CullingMask = Layers.Mask(Layers.UI);
        main.Stack.Add(stage);
        // The orders oppose the expected result: by sorting order alone, -1000 would draw before
        // 1000, so only the camera stack can put the UI on top.
        var ui = Sprite("ui", -1000, new Color(255, 0, 0));
        ui.Layer = Layers.UI;
        // Enlarged so that both sprites cover the centre pixel, where red must win over blue.
        ui.Transform.LocalScale = new Vector3(50, 50, 1);
        var scene = Sprite("scene", 1000, new Color(0, 0, 255));
        scene.Transform.LocalScale = new Vector3(50, 50, 1);
        Frame();
        Assert.Equal(new[] { "scene", "ui" }, Backend.DrawCalls.Select(c => c.Texture.Name).ToArray());
        var shot = Backend.CaptureScreen();
        Assert.Equal(new Color(255, 0, 0), shot.GetPixel(Backend.ScreenWidth / 2, Backend.ScreenHeight / 2));
    }

    [Fact]
    public void A_capture_encodes_to_a_png_that_decodes_to_the_same_pixels()
    {
        var img = new Image(3, 2);
        img.SetPixel(0, 0, new Color(1, 2, 3, 255));
        // Partly transparent with unequal channels, in the corner opposite the first pixel, so
        // swapped channels, flipped rows or colours altered by alpha would show up.
        img.SetPixel(2, 1, new Color(200, 100, 50, 128));
        var back = Image.Decode(img.EncodePng());
        Assert.Equal(3, back.Width);
        Assert.Equal(img.Pixels, back.Pixels);
    }
}
