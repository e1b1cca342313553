using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tinderloft.Engine;

/// A desktop window through raylib. Escape does not close it; only the window's close button does.
public sealed class RaylibBackend : IBackend
{
    readonly RaylibGraphics graphics = new();
    readonly List<Key> pressed = new();
    readonly List<Key> down = new();
    bool disposed;

    public RaylibBackend(int width, int height, string title)
    {
        NativeHeap.KeepFreedMemory();
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        R.SetConfigFlags(ConfigFlags.ResizableWindow);
        R.InitWindow(width, height, title);
        R.SetExitKey(KeyboardKey.Null);
        Audio = RaylibAudio.TryCreate() ?? (IAudioDevice)new NullAudioDevice();
    }

    public int ScreenWidth => R.GetScreenWidth();
    public int ScreenHeight => R.GetScreenHeight();
    public bool ShouldClose => R.WindowShouldClose();
    public IClock Clock { get; } = new WallClock();
    public IGraphicsDevice Graphics => graphics;
    public IAudioDevice Audio { get; }

    static readonly Key[] watched = (Key[])Enum.GetValues(typeof(Key));

    public void PollInput(InputState input)
    {
        pressed.Clear();
        down.Clear();
        foreach (var k in watched)
        {
            if (k == Key.None) continue;
            if (R.IsKeyPressed((KeyboardKey)(int)k)) pressed.Add(k);
            else if (R.IsKeyDown((KeyboardKey)(int)k)) down.Add(k);
        }
        var m = R.GetMousePosition();
        input.Set(CollectionsMarshal.AsSpan(down), CollectionsMarshal.AsSpan(pressed), new Vector2(m.X, m.Y), R.IsMouseButtonDown(MouseButton.Left),
            R.IsMouseButtonPressed(MouseButton.Left), R.IsMouseButtonReleased(MouseButton.Left));
    }

    public void BeginFrame() => R.BeginDrawing();
    public void EndFrame() => R.EndDrawing();

    public unsafe Image CaptureScreen()
    {
        // Draws batched so far are still in raylib's batch; flush them so the capture shows them.
        Rlgl.DrawRenderBatchActive();
        var img = R.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) R.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, px, 0, px.Length);
            return new Image(img.Width, img.Height, px);
        }
        finally { R.UnloadImage(img); }
    }

    public int RefreshRate => R.GetMonitorRefreshRate(R.GetCurrentMonitor());

    public void SetTargetFrameRate(int fps) => R.SetTargetFPS(Math.Max(0, fps));

    public void SetVSync(int count)
    {
        if (count > 0) R.SetWindowState(ConfigFlags.VSyncHint);
        else R.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        (Audio as IDisposable)?.Dispose();
        graphics.ReleaseAll();
        R.CloseWindow();
    }
}

internal sealed partial class RaylibGraphics : IGraphicsDevice, IRenderTargetDevice
{
    readonly List<Texture2D> uploaded = new();
    readonly List<RenderTexture> targets = new();

    // raylib's targets carry a 24-bit depth buffer of their own.
    static RenderTexture2D Target(RenderTexture t)
    {
        if (t.DeviceHandle is RenderTexture2D rt) return rt;
        throw new InvalidOperationException("the render target has no device target");
    }

    public void BeginTarget(RenderTexture target)
    {
        if (target.DeviceHandle is not RenderTexture2D)
        {
            target.DeviceHandle = R.LoadRenderTexture(target.Width, target.Height);
            targets.Add(target);
        }
        R.BeginTextureMode(Target(target));
    }

    public void EndTarget() => R.EndTextureMode();

    public unsafe Image ReadTarget(RenderTexture target)
    {
        var img = R.LoadImageFromTexture(Target(target).Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) R.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, px, 0, px.Length);
            // GL keeps a target's rows from the bottom.
            return new Image(img.Width, img.Height, px).FlippedVertically();
        }
        finally { R.UnloadImage(img); }
    }

    public void Release(RenderTexture target)
    {
        if (target.DeviceHandle is RenderTexture2D rt) R.UnloadRenderTexture(rt);
        target.DeviceHandle = null;
        targets.Remove(target);
    }

    static Raylib_cs.Color C(Color c) => new(c.R, c.G, c.B, c.A);

    public void Clear(Color color) => R.ClearBackground(C(color));

    public void DrawTexture(Texture2D texture, RectF src, RectF dst, Vector2 origin, float rotationDegrees, Color tint)
    {
        var tex = Upload(texture);
        R.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width, src.Height), new Rectangle(dst.X, dst.Y, dst.Width, dst.Height),
            new System.Numerics.Vector2(origin.X, origin.Y), rotationDegrees, C(tint));
    }

    public void DrawRectangle(RectF rect, Color color) =>
        R.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), C(color));

    /// The uploaded copy of a texture and the pixel version it holds.
    sealed class DeviceTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
    }

    unsafe Raylib_cs.Texture2D Upload(Texture2D t)
    {
        var d = t.DeviceHandle as DeviceTexture;
        if (d != null && d.Version == t.Version) return d.Texture;
        if (d != null) R.UnloadTexture(d.Texture);
        else
        {
            d = new DeviceTexture();
            t.DeviceHandle = d;
            uploaded.Add(t);
        }
        fixed (byte* p = t.Image.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            d.Texture = R.LoadTextureFromImage(img);
        }
        d.Version = t.Version;
        return d.Texture;
    }

    public void Release(Texture2D t)
    {
        if (t.DeviceHandle is DeviceTexture d) R.UnloadTexture(d.Texture);
        t.DeviceHandle = null;
        uploaded.Remove(t);
    }

    public void ReleaseAll()
    {
        foreach (var t in uploaded.ToArray()) Release(t);
        foreach (var t in targets.ToArray()) Release(t);
    }
}
