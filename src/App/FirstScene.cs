using Tinderloft.Engine;

namespace Tinderloft.App;

/// The first scene: the objects the host expects at boot, and the boot component.
public static class FirstScene
{
    public static Main Build()
    {
        var managers = new GameObject("GameManager");
        managers.AddComponent<AudioSource>(); // music
        managers.AddComponent<AudioSource>(); // sound effects
        new GameObject("GlobalGenerator");

        var mainCamera = new GameObject("Main Camera").AddComponent<Camera>();
        mainCamera.IsMain = true;
        mainCamera.CullingMask = Layers.Everything & ~Layers.Mask(Layers.UI);

        var stage = new GameObject("Stage Camera").AddComponent<Camera>();
        stage.CullingMask = Layers.Mask(Layers.UI);

        return new GameObject("Main").AddComponent<Main>();
    }
}
