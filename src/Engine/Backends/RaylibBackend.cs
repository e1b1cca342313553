using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tinderloft.Engine;

/// A desktop window through raylib. Escape does not close it; only the window's close button does.
public sealed class RaylibBackend : IBackend
{
    readonly RaylibGraphics graphics = new();
    readonly List<Key> pressed = new();
    readonly List<Key> down = new();
    readonly List<PointerEvent> pointer = new(16);
    readonly List<RootButton> rootButtons = new(16);
    // Null where X Input 2 is missing: then only raylib's per-poll button state is read.
    readonly X11PointerButtons buttons;
    bool held, disposed;

    /// Opens the window. windowOpened runs right after, before the audio device and the pointer
    /// reader, which may log: the boot has its log file ready by then.
    public RaylibBackend(int width, int height, string title, Action windowOpened = null)
    {
        NativeHeap.KeepFreedMemory();
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        R.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Neither the audio device nor the pointer reader needs the window: they open meanwhile.
        X11PointerButtons.AllowThreads();
        var devices = Task.Run(() =>
        {
            var audio = RaylibAudio.TryCreate(out var audioProblem);
            var pointer = X11PointerButtons.TryOpen(out var pointerProblem);
            return (audio, audioProblem, pointer, pointerProblem);
        });
        R.InitWindow(width, height, title);
        R.SetExitKey(KeyboardKey.Null);
        windowOpened?.Invoke();
        var opened = devices.GetAwaiter().GetResult();
        if (opened.audio == null) Log.Warning(opened.audioProblem);
        Audio = opened.audio ?? (IAudioDevice)new NullAudioDevice();
        buttons = opened.pointer;
        if (buttons == null) Log.Warning("Pointer: " + opened.pointerProblem + "; a press and a release inside one frame are not seen.");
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
        var mouse = new Vector2(m.X, m.Y);
        pointer.Clear();
        if (buttons != null) TakeButtons();
        else
        {
            if (R.IsMouseButtonPressed(MouseButton.Left)) pointer.Add(PointerEvent.Press(mouse));
            if (R.IsMouseButtonReleased(MouseButton.Left)) pointer.Add(PointerEvent.Release(mouse));
            held = R.IsMouseButtonDown(MouseButton.Left);
        }
        input.Set(CollectionsMarshal.AsSpan(down), CollectionsMarshal.AsSpan(pressed), mouse, held, CollectionsMarshal.AsSpan(pointer));
    }

    // A press counts when the pointer is over our window; its release counts wherever it happens,
    // as the server's implicit grab gives it to the window that took the press.
    void TakeButtons()
    {
        buttons.Drain(rootButtons);
        if (rootButtons.Count == 0) return;
        var origin = R.GetWindowPosition();
        bool entered = R.IsCursorOnScreen();
        int w = R.GetScreenWidth(), h = R.GetScreenHeight();
        foreach (var b in rootButtons)
        {
            var at = new Vector2(b.X - origin.X, b.Y - origin.Y);
            if (b.Pressed)
            {
                if (held || !entered || at.X < 0 || at.Y < 0 || at.X >= w || at.Y >= h) continue;
                held = true;
                pointer.Add(PointerEvent.Press(at));
            }
            else if (held)
            {
                held = false;
                pointer.Add(PointerEvent.Release(at));
            }
        }
        rootButtons.Clear();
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
            // The pixels are copied into a managed array because the finally block frees raylib's
            // image. Four bytes a pixel make an 800 x 600 capture 1,920,000 bytes.
            Marshal.Copy((IntPtr)img.Data, px, 0, px.Length);
            return new Image(img.Width, img.Height, px);
        }
        finally { R.UnloadImage(img); }
    }

    public void SetTargetFrameRate(int fps) => R.SetTargetFPS(Math.Max(0, fps));

    public int RefreshRate => Math.Max(0, R.GetMonitorRefreshRate(R.GetCurrentMonitor()));

    // The window owns the clipboard selection once it is set; reading it back shows it took.
    public bool SetClipboardText(string text)
    {
        R.SetClipboardText(text ?? "");
        return R.GetClipboardText_() == (text ?? "");
    }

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
        buttons?.Dispose();
        graphics.ReleaseAll();
        R.CloseWindow();
    }
}

internal sealed partial class RaylibGraphics : IGraphicsDevice, IRenderTargetDevice
{
    // The device copies; each knows its texture only weakly, so a texture nothing else refers to
    // can be collected and its copy freed by ReleaseCollected.
    readonly List<DeviceTexture> uploaded = new();
    readonly List<RenderTexture> targets = new();

    internal int UploadedCount => uploaded.Count;

    // raylib's targets carry a 24-bit depth buffer of their own.
    static RenderTexture2D Target(RenderTexture t)
    {
        if (t.DeviceHandle is RenderTexture2D rt) return rt;
        throw new InvalidOperationException("the render target has no device target");
    }

    public void BeginTarget(RenderTexture target)
    {
        // The device target is made at the first BeginTarget and reused afterwards; ReadTarget
        // throws while there is none.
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
        public WeakReference<Texture2D> Owner;
    }

    unsafe Raylib_cs.Texture2D Upload(Texture2D t)
    {
        var d = t.DeviceHandle as DeviceTexture;
        if (d != null && d.Version == t.Version) return d.Texture;
        if (d != null) R.UnloadTexture(d.Texture);
        else
        {
            d = new DeviceTexture { Owner = new WeakReference<Texture2D>(t) };
            t.DeviceHandle = d;
            uploaded.Add(d);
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
        if (t.DeviceHandle is DeviceTexture d)
        {
            R.UnloadTexture(d.Texture);
            uploaded.Remove(d);
        }
        t.DeviceHandle = null;
    }

    public int ReleaseCollected()
    {
        int freed = 0;
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].Owner.TryGetTarget(out _)) continue;
            R.UnloadTexture(uploaded[i].Texture);
            uploaded.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public void ReleaseAll()
    {
        foreach (var d in uploaded)
        {
            R.UnloadTexture(d.Texture);
            if (d.Owner.TryGetTarget(out var t)) t.DeviceHandle = null;
        }
        uploaded.Clear();
        foreach (var t in targets.ToArray()) Release(t);
    }
}
