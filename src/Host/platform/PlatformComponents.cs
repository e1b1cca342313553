using Tinderloft.Engine;

namespace Tinderloft;

/// The platform services that are components: known by name to templates and to the scripts'
/// AddComponent, and the ones a game has from its start placed beside the boot component.
public static class PlatformComponents
{
    public static void Register()
    {
        ComponentTypes.Register<TapAdControl>();
        ComponentTypes.Register<ToponSDK>();
        ComponentTypes.Register<TalkingDataManager>();
        ComponentTypes.Register<NetTime>();
        ComponentTypes.Register<Gromore>();
    }

    /// The ad bridges record themselves as `instance` and the analytics session opens before the
    /// first frame. NetTime and Gromore are left to the game: the one blocks the frame for its
    /// fetch, the other belongs on a scene's own controls.
    public static void AddAtStart(GameObject boot)
    {
        boot.AddComponent<TapAdControl>();
        boot.AddComponent<ToponSDK>();
        boot.AddComponent<TalkingDataManager>();
    }
}
