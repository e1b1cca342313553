using System;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

public enum ScreenMatchMode { MatchWidthOrHeight, MatchWidth, MatchHeight }

/// The root of the user-interface tree, as large as the screen in design units. It lives on the
/// scene object "GRoot", whose renderer on the UI layer draws the tree for the camera that culls
/// that layer (the "Stage Camera") and whose input step turns pointer clicks into click events.
public sealed class GRoot : GComponent
{
    static GRoot _inst;
    GameObject stage;
    Runtime runtime;
    int designWidth, designHeight;
    ScreenMatchMode matchMode = ScreenMatchMode.MatchWidthOrHeight;
    int lastScreenW = -1, lastScreenH = -1;
    internal readonly UIDrawContext drawContext = new();
    internal readonly StageInput input = new();

    /// Screen pixels per design unit.
    public static float contentScaleFactor { get; private set; } = 1;

    /// The root of the current engine runtime, made on first use.
    public static GRoot inst
    {
        get
        {
            if (_inst == null || _inst.stage == null || !Runtime.HasCurrent || _inst.runtime != Runtime.Current)
            {
                _inst = new GRoot();
                _inst.Attach();
            }
            return _inst;
        }
    }

    GRoot()
    {
        name = "GRoot";
        opaque = false;
    }

    void Attach()
    {
        runtime = Runtime.Current;
        contentScaleFactor = 1;
        stage = new GameObject("GRoot");
        stage.AddComponent<StageRenderer>().root = this;
        stage.AddComponent<StageUpdater>().root = this;
        ApplyScreenSize();
    }

    public int designResolutionX => designWidth;
    public int designResolutionY => designHeight;

    /// Scales the tree so that a design of the given size fits the screen: by width, by height, or
    /// (MatchWidthOrHeight) by whichever keeps all of it on screen. A design of the other orientation
    /// than the screen is turned first.
    public void SetContentScaleFactor(int designResolutionX, int designResolutionY, ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight)
    {
        if (designResolutionX <= 0 || designResolutionY <= 0) throw new ArgumentOutOfRangeException(nameof(designResolutionX));
        designWidth = designResolutionX;
        designHeight = designResolutionY;
        matchMode = screenMatchMode;
        lastScreenW = -1;
        ApplyScreenSize();
    }

    public static float ComputeScale(int screenW, int screenH, int designW, int designH, ScreenMatchMode mode)
    {
        if (designW <= 0 || designH <= 0 || screenW <= 0 || screenH <= 0) return 1;
        if ((screenW > screenH) != (designW > designH) && screenW != screenH) (designW, designH) = (designH, designW);
        float sx = screenW / (float)designW, sy = screenH / (float)designH;
        return mode switch
        {
            ScreenMatchMode.MatchWidth => sx,
            ScreenMatchMode.MatchHeight => sy,
            _ => Math.Min(sx, sy),
        };
    }

    internal void ApplyScreenSize()
    {
        int sw = runtime.Backend.ScreenWidth, sh = runtime.Backend.ScreenHeight;
        if (sw == lastScreenW && sh == lastScreenH) return;
        lastScreenW = sw;
        lastScreenH = sh;
        contentScaleFactor = designWidth > 0 ? ComputeScale(sw, sh, designWidth, designHeight, matchMode) : 1;
        SetSize(MathF.Round(sw / contentScaleFactor), MathF.Round(sh / contentScaleFactor));
    }

    /// A screen pixel in design units.
    public Vector2 ScreenToDesign(Vector2 p) => new(p.X / contentScaleFactor, p.Y / contentScaleFactor);

    /// The object that a click at a screen pixel would reach first, or null.
    public GObject HitTestScreen(Vector2 screen)
    {
        var d = ScreenToDesign(screen);
        return HitTest(d.X, d.Y);
    }

    public override void Dispose()
    {
        // The root lives as long as its runtime; clear it instead.
        RemoveChildren();
    }

    internal void Render(RenderContext ctx)
    {
        ApplyScreenSize();
        drawContext.device = ctx.Device;
        drawContext.scale = contentScaleFactor;
        Draw(drawContext, 0, 0, 1);
    }
}

/// Draws the tree; on the UI layer so that only the "Stage Camera" draws it.
internal sealed class StageRenderer : Renderer
{
    public GRoot root;

    public StageRenderer() => Layer = Layers.UI;

    public override void Render(RenderContext context) => root?.Render(context);
}

internal sealed class StageUpdater : Component
{
    public GRoot root;

    protected override void Update()
    {
        if (root == null) return;
        root.ApplyScreenSize();
        root.input.Process(root, Runtime.Current.Input);
    }
}
