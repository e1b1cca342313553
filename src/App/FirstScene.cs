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

        // The boot stacks the stage camera over the main camera.
        Ui.StageCamera.CreateMain();
        Ui.StageCamera.Create();

        var boot = new GameObject("Main");
        var main = boot.AddComponent<Main>();
        PlatformComponents.AddAtStart(boot);
        return main;
    }
}
