using System.Collections.Generic;

namespace Tinderloft.Engine;

public enum CameraRenderType { Base, Overlay }

/// What a camera clears before it draws: its background colour, or nothing.
public enum CameraClearFlags { SolidColor, Nothing }

/// An orthographic camera. A base camera draws its own view and then each overlay camera of its
/// stack, in stack order, over it.
public sealed partial class Camera : Component
{
    public float OrthographicSize { get; set; } = 5;
    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;
    public List<Camera> Stack { get; } = new();
    public int CullingMask { get; set; } = Layers.Everything;
    public Color Background { get; set; } = new(49, 77, 121);
    public bool IsMain { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// Where Render draws; null for the screen, which the frame loop draws.
    public RenderTexture TargetTexture { get; set; }

    /// Draws this camera's view (without its stack) into its target now.
    public void Render()
    {
        var target = TargetTexture ?? throw new System.InvalidOperationException("Render by hand needs a target texture");
        Runtime.Current.RenderInto(this, target);
    }

    /// The enabled camera marked as main.
    public static Camera Main => Runtime.Current.FindMainCamera();
}
