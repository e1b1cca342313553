/*
 * Drives the frame rate label and the colour picker through simulated frames and mouse input. The
 * counter test reads the text and then the glyphs drawn for it. The picker tests turn points in
 * the picker's own space into screen pixels, click or drag there, and compare the chosen colour,
 * the pointer and the drag flags. A last test uses the same components from a Lua script.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Behaviours;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests;

public class FrameRateCounterTests : HostFixture
{
    /// <summary>
    /// A frame lasts 0.02 s in both rows, which is 50 a second. The time scale multiplies the shown
    /// value, so 0.5 gives 25.
    /// </summary>
    [Theory]
    [InlineData(1.0f, "50.00FPS")]
    [InlineData(0.5f, "25.00FPS")]
    public void After_one_interval_the_counter_shows_the_average_rate(float timeScale, string expected)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.IsMain = true;
        Rt.Time.TimeScale = timeScale;
        var fps = new GameObject("Counter").AddComponent<FPS>();
        Frame(0.02);
        Assert.Null(fps.fpsFormat);
        // Runs until the first text appears, 70 rounds or 1.4 seconds of frames at most; the text
        // is null until an interval has passed.
        for (int i = 0; i < 70 && fps.fpsFormat == null; i++)
        {
            Frame(0.02);
            // A frame of no length is skipped, never counted as an endless rate.
            Frame(0);
        }
        Assert.Equal(expected, fps.fpsFormat);
        Frame(0.02);
        // The label: red glyphs from (100, 100) on.
        var glyphs = Backend.DrawCalls.Where(c => c.Tint.Equals(new Color(255, 0, 0))).ToList();
        // Each visible character is one draw call, so "50.00FPS" needs 8.
        Assert.Equal(expected.Count(ch => ch != ' '), glyphs.Count);
        Assert.All(glyphs, g => Assert.True(g.Destination.X >= 100 && g.Destination.Y >= 100));
    }
}

public class ColorPickerTests : HostFixture
{
    // One scene unit is 100 pixels; the picker lies at the centre of the 1136 x 640 screen.
    const float Unit = 100;
    readonly ColorPickerTriangle picker;
    readonly Camera cam;

    public ColorPickerTests()
    {
        cam = new GameObject("Camera").AddComponent<Camera>();
        cam.IsMain = true;
        // The orthographic size is half the visible height: 640 / 200 = 3.2 units, so 6.4 units
        // fill 640 pixels and one unit is 100.
        cam.OrthographicSize = 640 / (2 * Unit);
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        picker = ColorPickerScene.Create(cam, Vector3.Zero, 1);
        Frame();
    }

    /// <summary>
    /// Screen y grows downwards, hence the minus: the local point (0, 0.5) becomes pixel (568,
    /// 270).
    /// </summary>
    static (float x, float y) Pixel(Vector3 local) => (568 + local.X * Unit, 320 - local.Y * Unit);

    void Click(Vector3 local)
    {
        var (x, y) = Pixel(local);
        Backend.Click(x, y);
        Frame();
        Frame();
    }

    static void Near(ColorF want, ColorF got)
    {
        // The last argument is a number of decimals: two are enough for colours derived from a
        // clicked position.
        Assert.Equal(want.R, got.R, 2);
        Assert.Equal(want.G, got.G, 2);
        Assert.Equal(want.B, got.B, 2);
        Assert.Equal(want.A, got.A, 2);
    }

    [Fact]
    public void The_default_colour_turns_the_hue_marker_to_minus_180_and_puts_the_pointer_on_the_hue_corner()
    {
        // Cyan, the default, has hue 0.5, which is half a turn of the ring.
        Assert.Equal(-180f, picker.PointerMain.Transform.LocalEulerAngles.Z, 3);
        var p = picker.PointerColor.Transform.LocalPosition;
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(0.4f, p.Y, 4);
        var colors = picker.TMesh.Colors;
        // The mesh corners come in the order black, pure hue, white. Only the middle one changes
        // with the hue.
        Near(new ColorF(0, 0, 0, 1), colors[0]);
        Near(new ColorF(0, 1, 1, 1), colors[1]);
        Near(new ColorF(1, 1, 1, 1), colors[2]);
    }

    /// <summary>
    /// On the ring the hue starts at the left and grows clockwise. The triangle corners lie 0.4
    /// from the centre, and the factors just below 1 pull a point inside. At 0.99 of the way to the
    /// hue corner the weights are 0.9933 for the hue and 0.0033 each for black and white, so red
    /// gives (0.9967, 0.0033, 0.0033).
    /// </summary>
    public static IEnumerable<object[]> Clicks => new[]
    {
        // local point clicked, picked colour
        new object[] { new Vector3(0, 0.5f, 0), new ColorF(0.5f, 1, 0, 1) },      // ring, hue 0.25
        new object[] { new Vector3(0, -0.5f, 0), new ColorF(0.5f, 0, 1, 1) },     // ring, hue 0.75
        new object[] { new Vector3(-0.5f, 0, 0), new ColorF(1, 0, 0, 1) },        // ring, hue 0
        // just inside the black corner: a black weight above 0.9999 is pure black whatever the hue
        new object[] { new Vector3(0.34641016f, -0.2f, 0) * 0.99999f, new ColorF(0, 0, 0, 1) },
        new object[] { new Vector3(-0.34641016f, -0.2f, 0) * 0.99999f, new ColorF(1, 1, 1, 1) }, // the white corner
        new object[] { new Vector3(0, 0.4f, 0) * 0.99f, new ColorF(0.9967f, 0.0033f, 0.0033f, 1) }, // near the pure hue
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_on_the_ring_or_the_triangle_picks_its_colour(Vector3 at, ColorF expected)
    {
        // Starting from red fixes the hue that the clicks inside the triangle are mixed from.
        picker.SetNewColor(new ColorF(1, 0, 0, 1));
        Click(at);
        Near(expected, picker.TheColor);
        Assert.False(picker.MousePressed || picker.DragCircle || picker.DragTriangle);
    }

    public static IEnumerable<object[]> RoundTrips => new[]
    {
        new object[] { new ColorF(0.5f, 0.5f, 0.5f, 1) },
        new object[] { new ColorF(0, 0, 0, 1) },
        new object[] { new ColorF(1, 0.5f, 0, 1) },
        new object[] { new ColorF(0.2f, 0.3f, 0.6f, 1) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_colour_set_on_the_picker_is_picked_again_by_a_click_on_its_pointer(ColorF c)
    {
        picker.SetNewColor(c);
        Click(picker.PointerColor.Transform.LocalPosition);
        Near(c, picker.TheColor);
    }

    [Fact]
    public void A_press_on_the_ring_drags_the_hue_even_across_the_triangle_until_release()
    {
        picker.SetNewColor(new ColorF(1, 0, 0, 1));
        // A ring drag changes the hue alone, so the pointer in the triangle must still be here
        // after the move.
        var pointer = picker.PointerColor.Transform.LocalPosition;
        var (x, y) = Pixel(new Vector3(0, 0.5f, 0));
        Backend.MouseDown(x, y);
        Frame();
        Assert.True(picker.DragCircle);
        (x, y) = Pixel(new Vector3(0.1f, -0.05f, 0));
        // This point is 0.11 from the centre and so inside the triangle, yet the drag stays with
        // the ring where the press began.
        Backend.MoveMouse(x, y);
        Frame();
        Assert.True(picker.DragCircle && !picker.DragTriangle);
        Assert.Equal(pointer, picker.PointerColor.Transform.LocalPosition);
        ColorF.RGBToHSV(picker.TheColor, out float h, out _, out _);
        // The angle is measured from the left. Here acos(-0.1 / 0.1118) is 153.4 degrees, and as
        // the point lies below the centre the hue is (360 - 153.4) / 360 = 0.574.
        Assert.Equal((360 - Math.Acos(-0.1 / Math.Sqrt(0.0125)) * 180 / Math.PI) / 360, h, 2);
        Backend.MouseUp();
        Frame();
        Assert.False(picker.MousePressed || picker.DragCircle);
    }

    [Fact]
    public void Scripts_set_the_colour_and_read_it_back()
    {
        using var lua = new LuaState();
        // The bindings have to be registered before the script runs, since it reaches Engine and
        // FPS by name.
        lua.RegisterBindings(typeof(ColorPickerTriangle).Assembly);
        lua.SetGlobal("picker", picker);
        var r = lua.DoString(@"
            picker:SetNewColor(Engine.ColorF.New(0, 0, 0, 1))
            local c = picker.TheColor
            local counter = Engine.GameObject.New('Counter'):AddComponent('FPS')
            return c.R, c.G, c.B, c.A, picker.Triangle.Name, picker.displayCamera ~= nil, FPS ~= nil, counter.GameObject.Name");
        // Lua numbers come back as doubles, so the expected colour parts are written as 0.0 and
        // 1.0.
        Assert.Equal(new object[] { 0.0, 0.0, 0.0, 1.0, "Triangle", true, true, "Counter" }, r);
        Assert.Equal(new Vector3(0.34641016f, -0.2f, 0), picker.PointerColor.Transform.LocalPosition);
    }
}
