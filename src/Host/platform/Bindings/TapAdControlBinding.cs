using Tinderloft.Scripting;

namespace Tinderloft;

/// TapAdControl at global level; the functions given to loadVideo and showVideo are one-shot.
[LuaBinding]
static class TapAdControlBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<TapAdControl>(null)
            .Property("instance", () => TapAdControl.instance)
            .Field("adLoadedCallback", c => c.adLoadedCallback, (c, v) => c.adLoadedCallback = v)
            .Field("adDoneCallback", c => c.adDoneCallback, (c, v) => c.adDoneCallback = v)
            .Method("loadVideo", (TapAdControl c, LuaFunction f) => c.loadVideo(f))
            .Method("showVideo", (TapAdControl c, LuaFunction f) => c.showVideo(f));
    }
}
