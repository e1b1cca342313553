using System;
using System.Collections;
using System.Runtime.CompilerServices;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Scripting;

/// The Lua kinds of a value.
public enum LuaType
{
    None = -1, Nil = 0, Boolean = 1, LightUserData = 2, Number = 3, String = 4, Table = 5, Function = 6, UserData = 7, Thread = 8,
}

/// A host function bound into Lua: reads its arguments from the stack, pushes its results and
/// returns how many. Throw (LuaException or any other) to raise a script error.
public delegate int HostFunction(LuaStack s);

/// A wrong argument of a host function; the bridge turns it into "bad argument #n to 'name' (...)".
public sealed class LuaArgumentException : Exception
{
    public int Index { get; }
    public LuaArgumentException(int index, string message) : base(message) { Index = index; }
}

/// The Lua stack of one host-function call (or of a host-to-Lua call being prepared). Indexes count
/// from 1 as in Lua; methods get their object at 1 and their arguments from 2.
public readonly unsafe struct LuaStack
{
    public readonly IntPtr L;
    public readonly LuaState State;

    internal LuaStack(IntPtr l, LuaState state)
    {
        L = l;
        State = state;
    }

    public int Count
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Lua.lua_gettop(L);
    }

    public LuaType TypeAt(int i) => (LuaType)Lua.lua_type(L, i);
    public bool IsNil(int i) => Lua.lua_type(L, i) <= Lua.LUA_TNIL;

    /// Raises "wrong number of arguments" unless exactly n values were passed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CheckCount(int n)
    {
        int c = Lua.lua_gettop(L);
        if (c != n) throw new LuaArgumentException(0, $"wrong number of arguments ({n} expected, got {c})");
    }

    public LuaArgumentException ArgError(int i, string expected) =>
        new(i, expected + " expected, got " + Lua.TypeName(Lua.lua_type(L, i)));

    // ---- reading ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double CheckNumber(int i)
    {
        double d = Lua.lua_tonumber(L, i);
        if (d == 0 && Lua.lua_isnumber(L, i) == 0) throw ArgError(i, "number");
        return d;
    }

    /// Truncated toward zero, then its low 32 bits; not finite gives 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CheckInt32(int i) => (int)LuaNumbers.LowBits(CheckNumber(i));

    public long CheckInt64(int i)
    {
        long v;
        if (Lua.lua_type(L, i) == Lua.LUA_TNUMBER) return (long)Lua.lua_tonumber(L, i);
        if (Lua.tl_toint64(L, i, &v) == 0) throw ArgError(i, "int64");
        return v;
    }

    public bool CheckBoolean(int i)
    {
        int t = Lua.lua_type(L, i);
        if (t != Lua.LUA_TBOOLEAN) throw ArgError(i, "boolean");
        return Lua.lua_toboolean(L, i) != 0;
    }

    /// Lua truthiness: false only for nil and false.
    public bool ToBoolean(int i) => Lua.lua_toboolean(L, i) != 0;

    /// A text (numbers convert as in Lua); nil gives null.
    public string CheckString(int i)
    {
        int t = Lua.lua_type(L, i);
        if (t == Lua.LUA_TSTRING || t == Lua.LUA_TNUMBER) return Lua.ToString(L, i);
        if (t <= Lua.LUA_TNIL) return null;
        throw ArgError(i, "string");
    }

    /// The raw bytes of a Lua string, embedded zeros included; nil gives null.
    public byte[] CheckBytes(int i)
    {
        int t = Lua.lua_type(L, i);
        if (t == Lua.LUA_TSTRING || t == Lua.LUA_TNUMBER) return Lua.ToBytes(L, i);
        if (t <= Lua.LUA_TNIL) return null;
        if (t == Lua.LUA_TUSERDATA && State.Objects.Get(Lua.tl_tohandle(L, i)) is byte[] b) return b;
        throw ArgError(i, "string");
    }

    /// The bytes of a Lua string without copying; valid while the value stays on the stack.
    public ReadOnlySpan<byte> PeekBytes(int i)
    {
        if (Lua.lua_type(L, i) != Lua.LUA_TSTRING) throw ArgError(i, "string");
        nuint len;
        byte* p = Lua.lua_tolstring(L, i, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// A host object of type T; nil gives null.
    public T CheckObject<T>(int i) where T : class
    {
        int h = Lua.tl_tohandle(L, i);
        if (h >= 0)
        {
            if (State.Objects.Get(h) is T o) return o;
        }
        else if (Lua.lua_type(L, i) <= Lua.LUA_TNIL) return null;
        throw ArgError(i, typeof(T).Name);
    }

    /// The object at 1 of a method call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T CheckSelf<T>()
    {
        int h = Lua.tl_tohandle(L, 1);
        if (h >= 0 && State.Objects.Get(h) is T o) return o;
        throw new LuaArgumentException(1, typeof(T).Name + " expected as self (call methods with ':'), got " + Lua.TypeName(Lua.lua_type(L, 1)));
    }

    public bool IsObject<T>(int i) where T : class
    {
        int h = Lua.tl_tohandle(L, i);
        if (h >= 0) return State.Objects.Get(h) is T;
        return Lua.lua_type(L, i) <= Lua.LUA_TNIL;
    }

    /// A script function held as a reference (release it with Dispose); nil gives null.
    public LuaFunction CheckFunction(int i)
    {
        int t = Lua.lua_type(L, i);
        if (t <= Lua.LUA_TNIL) return null;
        if (t != Lua.LUA_TFUNCTION) throw ArgError(i, "function");
        Lua.lua_pushvalue(L, i);
        return new LuaFunction(State, Lua.luaL_ref(L, Lua.LUA_REGISTRYINDEX));
    }

    /// A script table held as a reference; nil gives null.
    public LuaTable CheckTable(int i)
    {
        int t = Lua.lua_type(L, i);
        if (t <= Lua.LUA_TNIL) return null;
        if (t != Lua.LUA_TTABLE) throw ArgError(i, "table");
        Lua.lua_pushvalue(L, i);
        return new LuaTable(State, Lua.luaL_ref(L, Lua.LUA_REGISTRYINDEX));
    }

    /// Any value as a host value: nil null, booleans, numbers as double, strings, int64 as long,
    /// host objects, tables as LuaTable, functions as LuaFunction.
    public object ToAny(int i)
    {
        switch (Lua.lua_type(L, i))
        {
            case Lua.LUA_TBOOLEAN: return Lua.lua_toboolean(L, i) != 0;
            case Lua.LUA_TNUMBER: return Lua.lua_tonumber(L, i);
            case Lua.LUA_TSTRING: return Lua.ToString(L, i);
            case Lua.LUA_TTABLE: return CheckTable(i);
            case Lua.LUA_TFUNCTION: return CheckFunction(i);
            case Lua.LUA_TTHREAD:
                Lua.lua_pushvalue(L, i);
                return new LuaValueRef(State, Lua.luaL_ref(L, Lua.LUA_REGISTRYINDEX));
            case Lua.LUA_TUSERDATA:
                {
                    int h = Lua.tl_tohandle(L, i);
                    if (h >= 0) return State.Objects.Get(h);
                    long v;
                    if (Lua.tl_isint64(L, i) != 0 && Lua.tl_toint64(L, i, &v) != 0) return v;
                    return null;
                }
            default: return null;
        }
    }

    // ---- pushing ----

    /// Makes room for n more values; past the Lua stack's limit (about 8000 slots) a script error.
    public void Reserve(int n) => Reserve(L, n);

    internal static void Reserve(IntPtr L, int n)
    {
        if (n > 0 && Lua.lua_checkstack(L, n) == 0)
            throw new LuaException("stack overflow: no room for " + n + " more values on the Lua stack");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNil() => Lua.lua_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(double v) => Lua.lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int v) => Lua.lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(bool v) => Lua.lua_pushboolean(L, v ? 1 : 0);
    public void Push(string v) => Lua.PushString(L, v);

    /// A number when exact (|v| <= 2^53), otherwise an int64 value.
    public void Push(long v)
    {
        if (v >= -(1L << 53) && v <= (1L << 53)) Lua.lua_pushnumber(L, v);
        else Lua.tl_pushint64(L, v);
    }

    public void PushInt64(long v) => Lua.tl_pushint64(L, v);

    public void Push(byte[] v)
    {
        if (v == null) Lua.lua_pushnil(L);
        else Lua.PushBytes(L, v);
    }

    public void Push(ReadOnlySpan<byte> v) => Lua.PushBytes(L, v);

    public void Push(LuaFunction f)
    {
        if (f == null || !f.IsValid) Lua.lua_pushnil(L);
        else f.Push(L);
    }

    public void Push(LuaTable t)
    {
        if (t == null || !t.IsValid) Lua.lua_pushnil(L);
        else t.Push(L);
    }

    /// A host object as its one userdata (nil for null).
    public void PushObject(object o) => State.Objects.Push(L, o);

    /// Any host value by its run-time kind.
    public void PushAny(object o)
    {
        switch (o)
        {
            case null: Lua.lua_pushnil(L); break;
            case string s: Lua.PushString(L, s); break;
            case double d: Lua.lua_pushnumber(L, d); break;
            case int n: Lua.lua_pushnumber(L, n); break;
            case float f: Lua.lua_pushnumber(L, f); break;
            case bool b: Lua.lua_pushboolean(L, b ? 1 : 0); break;
            case long l: Push(l); break;
            case uint u: Lua.lua_pushnumber(L, u); break;
            case short sh: Lua.lua_pushnumber(L, sh); break;
            case ushort us: Lua.lua_pushnumber(L, us); break;
            case byte by: Lua.lua_pushnumber(L, by); break;
            case sbyte sb: Lua.lua_pushnumber(L, sb); break;
            case ulong ul: if (ul <= (1UL << 53)) Lua.lua_pushnumber(L, ul); else Lua.tl_pushint64(L, (long)ul); break;
            case byte[] bytes: Lua.PushBytes(L, bytes); break;
            case LuaFunction fn: Push(fn); break;
            case LuaTable t: Push(t); break;
            case LuaValueRef r: r.Push(L); break;
            case Enum e: Lua.lua_pushnumber(L, Convert.ToInt64(e)); break;
            case IDictionary dict: PushDictionary(dict); break;
            default: State.Objects.Push(L, o); break;
        }
    }

    /// A dictionary as a new table (a copy).
    public void PushDictionary(IDictionary dict)
    {
        if (dict == null) { Lua.lua_pushnil(L); return; }
        Reserve(3);
        Lua.lua_createtable(L, 0, dict.Count);
        foreach (DictionaryEntry e in dict)
        {
            PushAny(e.Key);
            PushAny(e.Value);
            Lua.lua_rawset(L, -3);
        }
    }

    /// A new table holding the elements as its list part 1..n.
    public void PushList(IList list)
    {
        if (list == null) { Lua.lua_pushnil(L); return; }
        Reserve(2);
        Lua.lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushAny(list[i]);
            Lua.lua_rawseti(L, -2, i + 1);
        }
    }

    /// Pushes every element of an array as separate results; returns how many.
    public int PushResults(object[] values)
    {
        if (values == null) return 0;
        Reserve(values.Length + 1);
        foreach (var v in values) PushAny(v);
        return values.Length;
    }
}
