using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Tinderloft.Engine;

/// A backend without a window for tests: a manual clock that the test steps, scripted input, and a
/// graphics device that records draw calls and rasterises them when the screen is captured.
public sealed class HeadlessBackend : IBackend
{
    readonly RecordingGraphics graphics = new();
    readonly List<Key> pressedNext = new();
    readonly List<PointerEvent> pointerNext = new(16);
    bool held;
    Vector2 mouse;

    public HeadlessBackend(int width = 1136, int height = 640)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool ShouldClose { get; set; }
    public ManualClock ManualClock { get; } = new();
    public IClock Clock => ManualClock;
    public IGraphicsDevice Graphics => graphics;
    public IAudioDevice Audio { get; set; } = new NullAudioDevice();
    public int TargetFrameRate { get; private set; }
    /// No monitor: 0 unless a test gives one.
    public int RefreshRate { get; set; }
    /// No clipboard unless a test gives one (an empty list); then it keeps every text put on it.
    public List<string> Clipboard { get; set; }

    public bool SetClipboardText(string text)
    {
        if (Clipboard == null) return false;
        Clipboard.Add(text ?? "");
        return true;
    }

    /// Draw calls of the current or last frame, in order.
    public IReadOnlyList<DrawCall> DrawCalls => graphics.Calls;

    /// The key goes down in the next frame.
    public void PressKey(Key k)
    {
        if (!pressedNext.Contains(k)) pressedNext.Add(k);
    }

    /// A click at the given screen pixel in the next frame (down and up in that frame). Clicks given
    /// before one frame all land in it, in order.
    public void Click(float x, float y)
    {
        MouseDown(x, y);
        MouseUp();
    }

    /// The button goes down at the pixel in the next frame and stays held until MouseUp.
    public void MouseDown(float x, float y)
    {
        mouse = new Vector2(x, y);
        pointerNext.Add(PointerEvent.Press(mouse));
    }

    /// Moves the pointer (a held button stays held).
    public void MoveMouse(float x, float y) => mouse = new Vector2(x, y);

    /// The button comes up where the pointer is, in the next frame; with no press held or queued
    /// there is nothing to release, as on a real display.
    public void MouseUp()
    {
        if (pointerNext.Count > 0 ? pointerNext[^1].Pressed : held) pointerNext.Add(PointerEvent.Release(mouse));
    }

    public void PollInput(InputState input)
    {
        foreach (var e in pointerNext) held = e.Pressed;
        input.Set(default, CollectionsMarshal.AsSpan(pressedNext), mouse, held, CollectionsMarshal.AsSpan(pointerNext));
        pressedNext.Clear();
        pointerNext.Clear();
    }

    public void BeginFrame() => graphics.Calls.Clear();
    public void EndFrame() { }
    public Image CaptureScreen() => graphics.Rasterise(ScreenWidth, ScreenHeight);
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    public int VSync { get; private set; }
    public void SetVSync(int count) => VSync = count;
    public void Dispose() { }
}

public enum BlendMode { Alpha, Additive }

public readonly record struct DrawCall(Texture2D Texture, RectF Source, RectF Destination, Color Tint, BlendMode Blend = BlendMode.Alpha, int Triangle = -1);

internal sealed partial class RecordingGraphics : IGraphicsDevice, IRenderTargetDevice
{
    public List<DrawCall> Calls = new();
    Color clear = Color.Black;
    (List<DrawCall> calls, Color clear) screen;
    RenderTexture current;

    // A target records its own calls; reading it rasterises them at the target's size.
    public void BeginTarget(RenderTexture target)
    {
        screen = (Calls, clear);
        current = target;
        Calls = new List<DrawCall>();
        clear = Color.Black;
    }

    public void EndTarget()
    {
        if (current == null) return;
        current.DeviceHandle = (Calls, clear);
        (Calls, clear) = screen;
        current = null;
    }

    public Image ReadTarget(RenderTexture target)
    {
        if (target.DeviceHandle is not (List<DrawCall> calls, Color c)) return new Image(target.Width, target.Height);
        var saved = (Calls, clear);
        (Calls, clear) = (calls, c);
        try { return Rasterise(target.Width, target.Height); }
        finally { (Calls, clear) = saved; }
    }

    public void Release(RenderTexture target) => target.DeviceHandle = null;

    public void Clear(Color color)
    {
        clear = color;
        Calls.Clear();
    }

    public void DrawTexture(Texture2D texture, RectF src, RectF dst, Vector2 origin, float rotationDegrees, Color tint) =>
        Calls.Add(new DrawCall(texture, src, dst, tint));

    public void DrawRectangle(RectF rect, Color color) => Calls.Add(new DrawCall(null, default, rect, color));

    public void DrawTextureAdditive(Texture2D texture, RectF src, RectF dst, Color tint) =>
        Calls.Add(new DrawCall(texture, src, dst, tint, BlendMode.Additive));

    public void Release(Texture2D texture) { }

    /// Nearest-neighbour blits with alpha blending; enough to check what lies over what.
    public Image Rasterise(int w, int h)
    {
        var img = new Image(w, h);
        img.Fill(clear);
        var px = img.Pixels;
        foreach (var c in Calls)
        {
            if (c.Triangle >= 0) { FillTriangle(img, triangles[c.Triangle]); continue; }
            var d = c.Destination;
            int x0 = Math.Max(0, (int)MathF.Floor(d.X)), y0 = Math.Max(0, (int)MathF.Floor(d.Y));
            int x1 = Math.Min(w, (int)MathF.Ceiling(d.X + d.Width)), y1 = Math.Min(h, (int)MathF.Ceiling(d.Y + d.Height));
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                Color s = c.Tint;
                if (c.Texture != null)
                {
                    var src = c.Source;
                    float u = (x + 0.5f - d.X) / d.Width, v = (y + 0.5f - d.Y) / d.Height;
                    float sx = src.Width >= 0 ? src.X + u * src.Width : src.X - src.Width - u * -src.Width;
                    int tx = Math.Clamp((int)sx, 0, c.Texture.Width - 1);
                    int ty = Math.Clamp((int)(src.Y + v * src.Height), 0, c.Texture.Height - 1);
                    var t = c.Texture.Image.GetPixel(tx, ty);
                    s = new Color((byte)(t.R * c.Tint.R / 255), (byte)(t.G * c.Tint.G / 255), (byte)(t.B * c.Tint.B / 255), (byte)(t.A * c.Tint.A / 255));
                }
                int i = (y * w + x) * 4;
                int a = s.A;
                if (c.Blend == BlendMode.Additive)
                {
                    px[i] = (byte)Math.Min(255, px[i] + s.R * a / 255);
                    px[i + 1] = (byte)Math.Min(255, px[i + 1] + s.G * a / 255);
                    px[i + 2] = (byte)Math.Min(255, px[i + 2] + s.B * a / 255);
                    continue;
                }
                px[i] = (byte)((s.R * a + px[i] * (255 - a)) / 255);
                px[i + 1] = (byte)((s.G * a + px[i + 1] * (255 - a)) / 255);
                px[i + 2] = (byte)((s.B * a + px[i + 2] * (255 - a)) / 255);
                px[i + 3] = 255;
            }
        }
        return img;
    }
}
