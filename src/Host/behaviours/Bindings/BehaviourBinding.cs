using Tinderloft.Scripting;

namespace Tinderloft.Behaviours;

/// The frame-rate counter and the colour picker at global level; the trigger's script function.
[LuaBinding]
static class BehaviourBinding
{
    static void Register(LuaBinder b)
    {
        BehaviourTypes.Register();

        b.Class<FPS>(null);

        b.Class<ColorPickerTriangle>(null)
            .Field("TheColor", p => p.TheColor, (p, v) => p.TheColor = v)
            .Field("Triangle", p => p.Triangle, (p, v) => p.Triangle = v)
            .Field("PointerColor", p => p.PointerColor, (p, v) => p.PointerColor = v)
            .Field("PointerMain", p => p.PointerMain, (p, v) => p.PointerMain = v)
            .Field("displayCamera", p => p.displayCamera, (p, v) => p.displayCamera = v)
            .Method("SetNewColor", (ColorPickerTriangle p, Engine.ColorF c) => p.SetNewColor(c));

        b.Class<Trigger>(null)
            .Field("luaCallback", t => t.luaCallback, SetCallback);
    }

    // A replaced function is released; the new one stays held for every later contact.
    static void SetCallback(Trigger t, LuaFunction f)
    {
        if (!ReferenceEquals(t.luaCallback, f)) t.luaCallback?.Dispose();
        t.luaCallback = f;
    }
}
