using System;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Scripting;

/// A held reference to a script function. Call it on the main thread only; Dispose releases the
/// reference once (later calls of Dispose do nothing).
public class LuaFunction : IDisposable
{
    readonly LuaState state;
    int reference;

    /// An unbound reference (never valid); test doubles derive from it.
    public LuaFunction() { }

    internal LuaFunction(LuaState state, int reference)
    {
        this.state = state;
        this.reference = reference;
    }

    /// False once released or when its state has closed.
    public virtual bool IsValid => reference > 0 && state != null && !state.IsDisposed;

    internal LuaState State => state;

    internal void Push(IntPtr L)
    {
        if (!IsValid) throw new LuaException("the script function has been released");
        Lua.lua_rawgeti(L, Lua.LUA_REGISTRYINDEX, reference);
    }

    /// A protected call with any arguments; returns the script's results. A failed call hands the
    /// script's error text to the error hook, then raises a LuaException to the caller.
    public virtual object[] Call(params object[] args)
    {
        var L = Begin(out int top);
        int n = args?.Length ?? 0;
        if (n > 0)
        {
            if (Lua.lua_checkstack(L, n + 2) == 0)
            {
                Lua.lua_settop(L, top);
                throw new LuaException("stack overflow: too many arguments (" + n + ") for a script call");
            }
            var s = new LuaStack(L, state);
            for (int i = 0; i < n; i++) s.PushAny(args[i]);
        }
        return state.CallCollect(L, top, n);
    }

    IntPtr Begin(out int top)
    {
        var L = state?.L ?? IntPtr.Zero;
        if (reference <= 0 || L == IntPtr.Zero) throw new LuaException("the script function has been released");
        top = Lua.lua_gettop(L);
        // the typed calls push at most five values
        LuaStack.Reserve(L, 6);
        Lua.lua_rawgeti(L, Lua.LUA_REGISTRYINDEX, reference);
        return L;
    }

    // Typed calls: no boxing of arguments or results.
    public void Invoke()
    {
        var L = Begin(out int top);
        state.CallVoid(L, top, 0);
    }

    public void Invoke<T1>(T1 a1)
    {
        var L = Begin(out int top);
        var s = new LuaStack(L, state);
        LuaConv<T1>.Push(s, a1);
        state.CallVoid(L, top, 1);
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        var L = Begin(out int top);
        var s = new LuaStack(L, state);
        LuaConv<T1>.Push(s, a1);
        LuaConv<T2>.Push(s, a2);
        state.CallVoid(L, top, 2);
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out int top);
        var s = new LuaStack(L, state);
        LuaConv<T1>.Push(s, a1);
        LuaConv<T2>.Push(s, a2);
        LuaConv<T3>.Push(s, a3);
        state.CallVoid(L, top, 3);
    }

    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = Begin(out int top);
        var s = new LuaStack(L, state);
        LuaConv<T1>.Push(s, a1);
        LuaConv<T2>.Push(s, a2);
        LuaConv<T3>.Push(s, a3);
        LuaConv<T4>.Push(s, a4);
        state.CallVoid(L, top, 4);
    }

    public TR InvokeFunc<TR>()
    {
        var L = Begin(out int top);
        return state.CallResult<TR>(L, top, 0);
    }

    public TR InvokeFunc<T1, TR>(T1 a1)
    {
        var L = Begin(out int top);
        var s = new LuaStack(L, state);
        LuaConv<T1>.Push(s, a1);
        return state.CallResult<TR>(L, top, 1);
    }

    public TR InvokeFunc<T1, T2, TR>(T1 a1, T2 a2)
    {
        var L = Begin(out int top);
        var s = new LuaStack(L, state);
        LuaConv<T1>.Push(s, a1);
        LuaConv<T2>.Push(s, a2);
        return state.CallResult<TR>(L, top, 2);
    }

    public TR InvokeFunc<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out int top);
        var s = new LuaStack(L, state);
        LuaConv<T1>.Push(s, a1);
        LuaConv<T2>.Push(s, a2);
        LuaConv<T3>.Push(s, a3);
        return state.CallResult<TR>(L, top, 3);
    }

    public virtual void Dispose()
    {
        if (reference <= 0) return;
        int r = reference;
        reference = 0;
        if (state != null && !state.IsDisposed) Lua.luaL_unref(state.L, Lua.LUA_REGISTRYINDEX, r);
    }
}

/// A failure of the Lua bridge: a failed script call carries the script's error text.
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}
