using System;
using System.Text;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// Script helpers: host types by name, four managers, and two calls that hand data to a script function.
public sealed class LuaHelper
{
    LuaHelper() { }

    static readonly System.Reflection.Assembly[] hostAssemblies =
    {
        typeof(LuaHelper).Assembly, typeof(Runtime).Assembly, typeof(Ui.GObject).Assembly,
        typeof(LuaState).Assembly, typeof(Services.StoreServices).Assembly,
    };

    /// A type of the host's own code by its full name; never one of the platform's libraries.
    public static Type GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        foreach (var a in hostAssemblies)
        {
            var t = a.GetType(classname, false);
            if (t != null) return t;
        }
        return null;
    }

    public static ResourceManager GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
    public static NetworkManager GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
    public static SoundManager GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
    public static GameManager GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    public static void OnCallLuaFunc(byte[] data, LuaFunction func)
    {
        data ??= Array.Empty<byte>();
        if (func != null) func.Call(data);
        Log.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction func)
    {
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        if (func != null) func.Call(data);
    }
}
