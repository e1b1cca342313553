using Tinderloft.Engine;

namespace Tinderloft.Behaviours;

/// Makes the scene behaviours known by name to templates and to the scripts' AddComponent.
public static class BehaviourTypes
{
    public static void Register()
    {
        ComponentTypes.Register<SimpleFlash>();
        ComponentTypes.Register<pointLightSlash>();
        ComponentTypes.Register<Key>();
        ComponentTypes.Register<RayCast2DLaser>();
        ComponentTypes.Register<Trigger>();
        ComponentTypes.Register<background>();
        ComponentTypes.Register<Block>();
        ComponentTypes.Register<BlockThrough>();
        ComponentTypes.Register<FPS>();
        ComponentTypes.Register<ColorPickerTriangle>();
    }
}
