using System.Collections.Generic;

namespace Tinderloft.Engine;

public enum CameraRenderType { Base, Overlay }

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

    /// The enabled camera marked as main.
    public static Camera Main => Runtime.Current.FindMainCamera();
}
