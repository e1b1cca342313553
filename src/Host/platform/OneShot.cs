using Tinderloft.Scripting;

namespace Tinderloft;

/// Slots for script functions that are called at most once: a function is taken out of its slot
/// before it is called, and one that is replaced is released uncalled. Main thread only.
static class OneShot
{
    public static LuaFunction Take(ref LuaFunction slot)
    {
        var f = slot;
        slot = null;
        return f;
    }

    public static void Replace(ref LuaFunction slot, LuaFunction f)
    {
        if (slot != f) slot?.Dispose();
        slot = f;
    }

    public static void Release(ref LuaFunction slot) => Take(ref slot)?.Dispose();
}
