/*
 * Lets script coroutines wait on engine time. coroutine.start hands the coroutine and the Lua step
 * function to StartTask, which gives the host component an iterator made by RunTask. Each round
 * resumes the coroutine through step, turns the yielded kind and value into an engine wait, and
 * goes on when that wait is over. SetTaskHost must come first, since it installs these coroutine
 * functions.
 */
using System.Collections;
using Tinderloft.Engine;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Scripting;

public sealed partial class LuaState
{
    // Script tasks are coroutines stepped by a host component. A task yields a wait kind and value;
    // the host turns it into the engine's wait and resumes the coroutine when it is over.
    const string TaskPrelude = @"
local starttask = ...
local create, resume, yield, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.status
local traceback = debug and debug.traceback
local unpack, select = unpack, select
local stopped = setmetatable({}, { __mode = 'k' })
local function step(co)
  if stopped[co] then return 'done' end
  local ok, kind, value = resume(co)
  if not ok then
    if traceback then kind = traceback(co, tostring(kind)) end
    error(kind, 0)
  end
  if status(co) == 'dead' then return 'done' end
  return kind, value
end
function coroutine.start(f, ...)
  local n, args = select('#', ...), { ... }
  local co = create(function() return f(unpack(args, 1, n)) end)
  starttask(co, step)
  return co
end
function coroutine.wait(seconds) return yield('seconds', seconds) end
function coroutine.step(frames) return yield('frames', frames or 1) end
function coroutine.endofframe() return yield('endofframe') end
function coroutine.www(op) return yield('until', op) end
function coroutine.stop(co) if co then stopped[co] = true end end
";

    /// The component on which script tasks (coroutine.start) are stepped.
    public Component TaskHost => taskHost;

    /// Sets the component that steps script tasks and installs the task functions of "coroutine".
    public void SetTaskHost(Component host)
    {
        CheckOpen();
        bool first = taskHost == null;
        taskHost = host;
        // A later call only changes the host for tasks started from then on; running tasks stay
        // with the component that took them.
        if (!first) return;
        int top = Lua.lua_gettop(L);
        var chunk = System.Text.Encoding.UTF8.GetBytes(TaskPrelude);
        unsafe
        {
            var name = System.Text.Encoding.UTF8.GetBytes("=tasks\0");
            fixed (byte* b = chunk)
            fixed (byte* n = name)
                if (Lua.luaL_loadbuffer(L, b, (nuint)chunk.Length, n) != 0) throw FailFromStack(top);
        }
        // The prelude receives this as its one argument, starttask, and keeps it in a local, so
        // scripts get no global for it.
        PushFunction(StartTask, "coroutine.start");
        CallVoid(L, top, 1);
    }

    static int StartTask(LuaStack s)
    {
        var state = s.State;
        if (state.taskHost == null) throw new LuaException("no host steps script tasks");
        // luaL_ref pops what it stores, so a copy is pushed first. Inside another task s.L is that
        // coroutine's stack, but the registry is shared, so the reference also works from the main
        // state.
        Lua.lua_pushvalue(s.L, 1);
        var co = new LuaValueRef(state, Lua.luaL_ref(s.L, Lua.LUA_REGISTRYINDEX));
        var step = s.CheckFunction(2);
        state.taskHost.StartTask(RunTask(co, step));
        return 0;
    }

    /// <summary>
    /// Owns both references and releases them in finally, also when the script raises an error or a
    /// started iterator is disposed in mid-wait.
    /// </summary>
    static IEnumerator RunTask(LuaValueRef co, LuaFunction step)
    {
        try
        {
            while (step.IsValid)
            {
                var r = step.Call(co);
                var kind = r.Length > 0 ? r[0] as string : null;
                var value = r.Length > 1 ? r[1] : null;
                switch (kind)
                {
                    case "frames":
                        // 2.9 gives 2 frames; zero or a negative count yields nothing, so the
                        // coroutine resumes at once.
                        int n = value is double d ? (int)d : 1;
                        for (int i = 0; i < n; i++) yield return null;
                        break;
                    case "seconds":
                        yield return new WaitForSeconds(value is double sec ? (float)sec : 0f);
                        break;
                    case "endofframe":
                        yield return WaitForEndOfFrame.Instance;
                        break;
                    case "until":
                        // Anything but an IWaitable becomes null, the same wait as one frame.
                        yield return value as IWaitable;
                        break;
                    case "done":
                    // A plain coroutine.yield() arrives as null, since its kind is nil, and ends
                    // the task too.
                    case null:
                        yield break;
                    default:
                        yield return null;
                        break;
                }
            }
        }
        finally
        {
            step.Dispose();
            co.Dispose();
        }
    }
}
