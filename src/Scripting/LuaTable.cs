/*
 * Lets C# hold script values between calls by keeping a slot number in the Lua registry, which
 * also stops the Lua collector from freeing the value. Members of LuaTable push the table from its
 * slot, address it relative to the stack top, and pop what they pushed, so the stack ends as it
 * began. Dispose gives the slot back; from then on a LuaTable throws on use, while a LuaValueRef
 * pushes nil.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Scripting;

/// A held reference to a script table. Reads and writes are raw (metamethods are not consulted).
public sealed class LuaTable : IDisposable
{
    readonly LuaState state;
    int reference;

    internal LuaTable(LuaState state, int reference)
    {
        this.state = state;
        this.reference = reference;
    }

    /// <summary>
    /// luaL_ref gives positive numbers for stored values and negative ones for its special cases; 0
    /// is what Dispose leaves here.
    /// </summary>
    public bool IsValid => reference > 0 && !state.IsDisposed;

    internal void Push(IntPtr L)
    {
        if (!IsValid) throw new LuaException("the script table has been released");
        Lua.lua_rawgeti(L, Lua.LUA_REGISTRYINDEX, reference);
    }

    public object this[string key]
    {
        get
        {
            var L = state.L;
            Push(L);
            Lua.PushString(L, key);
            // The key sits on top and the table below it at -2. lua_rawget replaces the key with
            // the value, so two pops remove value and table.
            Lua.lua_rawget(L, -2);
            var v = new LuaStack(L, state).ToAny(-1);
            Lua.lua_pop(L, 2);
            return v;
        }
        set
        {
            var L = state.L;
            Push(L);
            Lua.PushString(L, key);
            new LuaStack(L, state).PushAny(value);
            // Key and value lie above the table, hence -3. lua_rawset pops both, which leaves only
            // the table to pop.
            Lua.lua_rawset(L, -3);
            Lua.lua_pop(L, 1);
        }
    }

    public object this[int index]
    {
        get
        {
            var L = state.L;
            Push(L);
            Lua.lua_rawgeti(L, -1, index);
            var v = new LuaStack(L, state).ToAny(-1);
            Lua.lua_pop(L, 2);
            return v;
        }
        set
        {
            var L = state.L;
            Push(L);
            new LuaStack(L, state).PushAny(value);
            Lua.lua_rawseti(L, -2, index);
            Lua.lua_pop(L, 1);
        }
    }

    /// The length of the list part (the # operator without metamethods).
    public int Length
    {
        get
        {
            var L = state.L;
            Push(L);
            int n = (int)Lua.lua_objlen(L, -1);
            Lua.lua_pop(L, 1);
            return n;
        }
    }

    /// The list part, elements 1 to #t, as an array.
    public object[] ToArray()
    {
        var L = state.L;
        Push(L);
        int n = (int)Lua.lua_objlen(L, -1);
        var a = new object[n];
        var s = new LuaStack(L, state);
        for (int i = 0; i < n; i++)
        {
            // Lua lists start at 1 and the array at 0, so a list of three fills a[0] to a[2] from
            // t[1] to t[3].
            Lua.lua_rawgeti(L, -1, i + 1);
            a[i] = s.ToAny(-1);
            Lua.lua_pop(L, 1);
        }
        Lua.lua_pop(L, 1);
        return a;
    }

    /// Every key and value; numbers are doubles, nested tables stay references.
    public Dictionary<object, object> ToDictionary()
    {
        var L = state.L;
        Push(L);
        var d = new Dictionary<object, object>();
        var s = new LuaStack(L, state);
        // A nil key asks lua_next for the first pair. Each step takes the previous key off the
        // stack and pushes the next key and value, or pushes nothing at the end.
        Lua.lua_pushnil(L);
        while (Lua.lua_next(L, -2) != 0)
        {
            var k = s.ToAny(-2);
            // A Dictionary refuses a null key, so a key that converts to null is left out.
            if (k != null) d[k] = s.ToAny(-1);
            // Only the value goes; lua_next needs the key to find the following pair.
            Lua.lua_pop(L, 1);
        }
        Lua.lua_pop(L, 1);
        return d;
    }

    public void Dispose()
    {
        if (reference <= 0) return;
        int r = reference;
        // Cleared before the release so that a second Dispose returns early. Releasing a slot
        // twice could hand the same number to two later values.
        reference = 0;
        if (!state.IsDisposed) Lua.luaL_unref(state.L, Lua.LUA_REGISTRYINDEX, r);
    }
}

/// A held reference to any other script value (a coroutine, a userdata of a C module).
public sealed class LuaValueRef : IDisposable
{
    readonly LuaState state;
    int reference;

    internal LuaValueRef(LuaState state, int reference)
    {
        this.state = state;
        this.reference = reference;
    }

    internal void Push(IntPtr L)
    {
        // Pushes exactly one value in either case, so the caller's stack count holds even after
        // Dispose.
        if (reference <= 0 || state.IsDisposed) Lua.lua_pushnil(L);
        else Lua.lua_rawgeti(L, Lua.LUA_REGISTRYINDEX, reference);
    }

    public void Dispose()
    {
        if (reference <= 0) return;
        int r = reference;
        reference = 0;
        if (!state.IsDisposed) Lua.luaL_unref(state.L, Lua.LUA_REGISTRYINDEX, r);
    }
}
