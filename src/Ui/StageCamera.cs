using Tinderloft.Engine;

namespace Tinderloft.Ui;

/// The cameras a scene needs for the toolkit: a main camera that draws everything but the UI layer,
/// and the "Stage Camera" that draws the UI layer over it once stacked.
public static class StageCamera
{
    public const string ObjectName = "Stage Camera";

    public static Camera CreateMain()
    {
        var main = new GameObject("Main Camera").AddComponent<Camera>();
        main.IsMain = true;
        main.CullingMask = Layers.Everything & ~Layers.Mask(Layers.UI);
        return main;
    }

    public static Camera Create()
    {
        var stage = new GameObject(ObjectName).AddComponent<Camera>();
        stage.CullingMask = Layers.Mask(Layers.UI);
        return stage;
    }

    /// Both cameras with the stage stacked over the main camera as an overlay, as the boot leaves them.
    public static Camera CreateStacked()
    {
        var main = CreateMain();
        var stage = Create();
        stage.RenderType = CameraRenderType.Overlay;
        main.Stack.Add(stage);
        return main;
    }
}
