using Tinderloft.Scripting;

namespace Tinderloft;

/// MyFairyLoader at global level: scripts can make one and give it an address.
[LuaBinding]
static class MyFairyLoaderBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<MyFairyLoader>(null)
            .Constructor(() => new MyFairyLoader())
            .Field("url", l => l.url, (l, v) => l.url = v)
            .Field("texture", l => l.texture)
            .Field("loadFailed", l => l.loadFailed);
    }
}
