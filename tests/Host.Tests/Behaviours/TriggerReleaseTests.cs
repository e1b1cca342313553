/*
 * Checks that destroying a trigger drops its Lua callback, so that the collector can take the
 * function. A table with weak keys counts it without holding it: one while the trigger lives, none
 * after the destroy.
 */
using Tinderloft.Behaviours;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests;

public class TriggerReleaseTests : HostFixture
{
    [Fact]
    public void A_destroyed_trigger_lets_its_script_function_go()
    {
        using var lua = new LuaState();
        lua.RegisterBindings(typeof(Trigger).Assembly);
        var trigger = new GameObject("Gate").AddComponent<Trigger>();
        lua.SetGlobal("trigger", trigger);
        lua.DoString(@"
            held = setmetatable({}, { __mode = 'k' })
            local f = function() end
            held[f] = true
            trigger.luaCallback = f
            function count() collectgarbage('collect') collectgarbage('collect') local n = 0 for _ in pairs(held) do n = n + 1 end return n end");
        // With the global gone, the trigger's luaCallback is what keeps the function alive.
        lua.SetGlobal("trigger", null);
        Assert.Equal(1.0, lua.DoString("return count()")[0]);
        EngineObject.Destroy(trigger.GameObject);
        Frame();
        Assert.Null(trigger.luaCallback);
        Assert.Equal(0.0, lua.DoString("return count()")[0]);
    }
}
