namespace Tinderloft.Engine;

/// An off-screen render target: a camera with it as target draws there when rendered by hand.
public sealed class RenderTexture : EngineObject
{
    public int Width { get; }
    public int Height { get; }
    /// Depth-buffer bits; the window backend's targets carry a 24-bit depth buffer.
    public int Depth { get; }

    /// The device's own target, made on first use.
    internal object DeviceHandle;

    /// The target that pixel reads copy from; null for the screen.
    public static RenderTexture Active { get; set; }

    public RenderTexture(int width, int height, int depth)
    {
        Width = width;
        Height = height;
        Depth = depth;
    }

    /// The pixels drawn into the target so far, rows from the top.
    public Image ReadPixels() => Device.ReadTarget(this);

    /// Frees the device's target.
    public void Release()
    {
        if (Runtime.HasCurrent) Device.Release(this);
    }

    internal static IRenderTargetDevice Device =>
        Runtime.Current.Backend.Graphics as IRenderTargetDevice ?? throw new System.NotSupportedException("this graphics device has no off-screen targets");
}

/// A graphics device that can draw into off-screen targets.
public interface IRenderTargetDevice
{
    /// Draws go into the target until EndTarget.
    void BeginTarget(RenderTexture target);
    void EndTarget();
    Image ReadTarget(RenderTexture target);
    void Release(RenderTexture target);
}
