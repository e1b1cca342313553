using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Behaviours;

/// Hands every collider that enters its object's trigger to a script function, which stays held.
public class Trigger : Component, ITriggerEnter2D
{
    public LuaFunction luaCallback;

    protected override void OnDestroy()
    {
        luaCallback?.Dispose();
        luaCallback = null;
    }

    public void OnTriggerEnter2D(BoxCollider2D other)
    {
        if (luaCallback == null || !luaCallback.IsValid) return;
        try { luaCallback.Invoke(other); }
        catch (LuaException e) { Log.Error("Trigger: " + e.Message); }
    }
}
