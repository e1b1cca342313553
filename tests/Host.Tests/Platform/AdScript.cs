using System;
using System.Threading;

namespace Tinderloft.Tests.Platform;

/// A platform fixture whose script records the ad bridges' calls (see AdScript).
public abstract class AdFixture : PlatformFixture
{
    protected AdFixture() => Run(AdScript.Prelude);

    protected string Calls => (string)Run("return record()")[0];
    protected double Held => (double)Run("return held()")[0];
    protected void Frames(int n = 3) { for (int i = 0; i < n; i++) Frame(); }
}

/// Script-side recording for the ad bridges: fn(name) makes a function that appends its name and
/// arguments to `calls`; `held()` counts the made functions still referenced somewhere.
static class AdScript
{
    public const string Prelude = @"
        calls = {}
        local weak = setmetatable({}, { __mode = 'k' })
        function fn(name, raise)
            local f = function(...)
                local parts = { name }
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                calls[#calls + 1] = table.concat(parts, ' ')
                if raise then error('boom in ' .. name) end
            end
            weak[f] = true
            return f
        end
        function held() collectgarbage('collect') collectgarbage('collect') local n = 0 for _ in pairs(weak) do n = n + 1 end return n end
        function record() return table.concat(calls, ';') end";

    /// Runs the action on a thread of its own, as an outside kit would, and waits for it.
    public static void OnThread(Action action)
    {
        Exception error = null;
        var t = new Thread(() => { try { action(); } catch (Exception e) { error = e; } });
        t.Start();
        if (!t.Join(TimeSpan.FromSeconds(10))) throw new TimeoutException("the kit's thread did not end");
        if (error != null) throw error;
    }
}
