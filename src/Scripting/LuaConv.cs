/*
 * Converts values between the Lua stack and host types for the binding builders. LuaConv<T>
 * handles numbers, booleans, strings and byte arrays inline; for other types it goes through its
 * nested Slow class, which takes a boxed converter from Converters.Build. Converters picks a
 * converter by the shape of the type and caches it, and the list, array and dictionary converters
 * are built from the converters of their elements. Check reads a value or throws, Push writes one,
 * and Is answers whether a value fits without throwing for a mismatch. The table readers leave the
 * stack as they found it, even when an element fails to convert.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Scripting;

/// Typed conversions between Lua values and T, used by the binding builders. The checks on typeof(T)
/// fold away when the JIT specialises a value type, so numbers, texts and objects convert without
/// boxing or reflection; other kinds use a converter built once per type.
public static class LuaConv<T>
{
    /// <summary>
    /// Inlining lets the chain of type tests shrink to the one matching branch at the call site
    /// when T is a value type.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check(LuaStack s, int i)
    {
        // Unsafe.As reinterprets the local as T without boxing. It is valid only because the test
        // has just shown that T is double; each branch below must keep its test, local and cast on
        // the same type.
        if (typeof(T) == typeof(double)) { double v = s.CheckNumber(i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)s.CheckNumber(i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = (int)LuaNumbers.LowBits(s.CheckNumber(i)); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)LuaNumbers.LowBits(s.CheckNumber(i)); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)LuaNumbers.LowBits(s.CheckNumber(i)); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)LuaNumbers.LowBits(s.CheckNumber(i)); return Unsafe.As<ushort, T>(ref v); }
        // The cast keeps the low 8 bits, so out-of-range numbers wrap instead of failing: 300
        // becomes 44 (300 - 256).
        if (typeof(T) == typeof(byte)) { byte v = (byte)LuaNumbers.LowBits(s.CheckNumber(i)); return Unsafe.As<byte, T>(ref v); }
        // Here the top bit is the sign, so 200 becomes -56 (200 - 256).
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)LuaNumbers.LowBits(s.CheckNumber(i)); return Unsafe.As<sbyte, T>(ref v); }
        // Read by its own path, since a double holds whole numbers exactly only up to 2^53.
        if (typeof(T) == typeof(long)) { long v = s.CheckInt64(i); return Unsafe.As<long, T>(ref v); }
        // The same 64 bits read as unsigned, so -1 becomes the largest ulong.
        if (typeof(T) == typeof(ulong)) { ulong v = (ulong)s.CheckInt64(i); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = s.CheckBoolean(i); return Unsafe.As<bool, T>(ref v); }
        // The step through object is only there for the compiler; for a reference type it boxes
        // nothing.
        if (typeof(T) == typeof(string)) return (T)(object)s.CheckString(i);
        if (typeof(T) == typeof(byte[])) return (T)(object)s.CheckBytes(i);
        // The first use of Slow for a T builds its converter, so types handled above do not pay
        // for one here.
        return Slow.check(s, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaStack s, T v)
    {
        if (typeof(T) == typeof(double)) { s.Push(Unsafe.As<T, double>(ref v)); return; }
        // Widening is exact but shows the float's own rounding: 0.1f arrives in Lua as about
        // 0.100000001.
        if (typeof(T) == typeof(float)) { s.Push((double)Unsafe.As<T, float>(ref v)); return; }
        if (typeof(T) == typeof(int)) { s.Push((double)Unsafe.As<T, int>(ref v)); return; }
        if (typeof(T) == typeof(uint)) { s.Push((double)Unsafe.As<T, uint>(ref v)); return; }
        if (typeof(T) == typeof(short)) { s.Push((double)Unsafe.As<T, short>(ref v)); return; }
        if (typeof(T) == typeof(ushort)) { s.Push((double)Unsafe.As<T, ushort>(ref v)); return; }
        if (typeof(T) == typeof(byte)) { s.Push((double)Unsafe.As<T, byte>(ref v)); return; }
        if (typeof(T) == typeof(sbyte)) { s.Push((double)Unsafe.As<T, sbyte>(ref v)); return; }
        if (typeof(T) == typeof(long)) { s.Push(Unsafe.As<T, long>(ref v)); return; }
        if (typeof(T) == typeof(ulong)) { s.PushAny(Unsafe.As<T, ulong>(ref v)); return; }
        if (typeof(T) == typeof(bool)) { s.Push(Unsafe.As<T, bool>(ref v)); return; }
        if (typeof(T) == typeof(string)) { s.Push((string)(object)v); return; }
        if (typeof(T) == typeof(byte[])) { s.Push((byte[])(object)v); return; }
        Slow.push(s, v);
    }

    /// Whether the value at i converts to T (used to pick among overloads).
    public static bool Is(LuaStack s, int i)
    {
        int t = (int)s.TypeAt(i);
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(uint)
            || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte))
            return t == Lua.LUA_TNUMBER;
        // A 64-bit integer may also arrive as a value that is not a Lua number, which the native
        // test recognises.
        if (typeof(T) == typeof(long) || typeof(T) == typeof(ulong))
            return t == Lua.LUA_TNUMBER || Lua.tl_isint64(s.L, i) != 0;
        // Only real booleans match; nil does not count as false when an overload is picked.
        if (typeof(T) == typeof(bool)) return t == Lua.LUA_TBOOLEAN;
        // LUA_TNIL is 0 and the code for a missing value is -1, so the <= accepts both, and either
        // can stand for a null string.
        if (typeof(T) == typeof(string)) return t == Lua.LUA_TSTRING || t <= Lua.LUA_TNIL;
        // Bytes come as a string or as the host byte array that ToBytes and the like hand out.
        if (typeof(T) == typeof(byte[]))
            return t == Lua.LUA_TSTRING || t <= Lua.LUA_TNIL || (t == Lua.LUA_TUSERDATA && s.ToAny(i) is byte[]);
        return Slow.@is(s, i);
    }

    /// Replaces the conversion of T (a value type of another layer, say) for every binding.
    public static void Register(Func<LuaStack, int, T> check, Action<LuaStack, T> push, Func<LuaStack, int, bool> @is)
    {
        // The delegates live in Slow, so this matters for types that Check, Push and Is pass on to
        // it, not for those with a branch of their own.
        Slow.check = check ?? throw new ArgumentNullException(nameof(check));
        Slow.push = push ?? throw new ArgumentNullException(nameof(push));
        // Without a test, any value matches, so such a parameter does not help to choose between
        // overloads.
        Slow.@is = @is ?? ((s, i) => true);
    }

    /// <summary>
    /// One set of delegates exists per T. The explicit static constructor delays the building until
    /// a member is first touched.
    /// </summary>
    static class Slow
    {
        internal static Func<LuaStack, int, T> check;
        internal static Action<LuaStack, T> push;
        internal static Func<LuaStack, int, bool> @is;

        static Slow()
        {
            var c = Converters.Build(typeof(T));
            // Unboxing null to a value type would throw here, so converters for value types must
            // raise an argument error rather than return null.
            check = (s, i) => (T)c.Check(s, i);
            push = (s, v) => c.Push(s, v);
            @is = c.Is;
        }
    }
}

/// Converters for the kinds that the fast path of LuaConv leaves: enums, objects, script references,
/// delegates, lists, arrays and dictionaries. Built once per type.
internal static class Converters
{
    /// <summary>
    /// The untyped form of a conversion, with values passed as object, so that collections can use
    /// it for elements whose type is known only at run time.
    /// </summary>
    internal sealed class Converter
    {
        public Func<LuaStack, int, object> Check;
        public Action<LuaStack, object> Push;
        public Func<LuaStack, int, bool> Is;
    }

    static readonly Dictionary<Type, Converter> cache = new();

    /// A boxed checker for a type (used for list elements and dictionary entries).
    public static Func<LuaStack, int, object> CheckerFor(Type t) => Build(t).Check;

    /// <summary>
    /// Make calls back into Build for element types on the same thread, which the re-entrant lock
    /// allows. For List&lt;int[]&gt; the cache is filled in the order int, int[],
    /// List&lt;int[]&gt;.
    /// </summary>
    public static Converter Build(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var c)) return c;
            c = Make(t);
            cache[t] = c;
            return c;
        }
    }

    /// <summary>
    /// The order of the tests matters: byte[] must be caught before arrays, enums before other
    /// value types, and the host-object case comes last because it would take any class.
    /// </summary>
    static Converter Make(Type t)
    {
        // t is known only at run time, so reflection closes Fast over it; this happens once per
        // type, as Build caches the result.
        if (t.IsPrimitive || t == typeof(string) || t == typeof(byte[]))
            return (Converter)typeof(Converters).GetMethod(nameof(Fast), BindingFlags.Static | BindingFlags.NonPublic)
                .MakeGenericMethod(t).Invoke(null, null);
        // Is accepts everything, so an overload with an object parameter matches any value at that
        // position.
        if (t == typeof(object))
            return new Converter { Check = (s, i) => s.ToAny(i), Push = (s, v) => s.PushAny(v), Is = (s, i) => true };
        if (t == typeof(LuaFunction))
            return new Converter { Check = (s, i) => s.CheckFunction(i), Push = (s, v) => s.Push((LuaFunction)v), Is = (s, i) => s.TypeAt(i) is LuaType.Function or LuaType.Nil or LuaType.None };
        if (t == typeof(LuaTable))
            return new Converter { Check = (s, i) => s.CheckTable(i), Push = (s, v) => s.Push((LuaTable)v), Is = (s, i) => s.TypeAt(i) is LuaType.Table or LuaType.Nil or LuaType.None };
        // The fraction is dropped, and the number is not compared with the enum's members: 7 for
        // an enum of 0 to 2 gives the value 7.
        if (t.IsEnum)
            return new Converter
            {
                Check = (s, i) => Enum.ToObject(t, (long)s.CheckNumber(i)),
                Push = (s, v) => s.Push((double)Convert.ToInt64(v)),
                Is = (s, i) => s.TypeAt(i) == LuaType.Number,
            };
        if (typeof(Delegate).IsAssignableFrom(t))
            return new Converter
            {
                Check = (s, i) =>
                {
                    if (s.IsNil(i)) return null;
                    // A delegate that came from the host goes back as itself, without a new
                    // wrapper, if it has the wanted type.
                    if (s.TypeAt(i) == LuaType.UserData && s.ToAny(i) is Delegate d && t.IsInstanceOfType(d)) return d;
                    var f = s.CheckFunction(i);
                    return DelegateFactory.Create(t, f);
                },
                Push = (s, v) => s.PushObject(v),
                Is = (s, i) => s.TypeAt(i) is LuaType.Function or LuaType.Nil or LuaType.None,
            };
        // Only one-dimensional arrays are built from tables; others fall through to the
        // host-object converter.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var elem = t.GetElementType();
            var ec = CheckerFor(elem);
            return new Converter
            {
                Check = (s, i) =>
                {
                    if (s.IsNil(i)) return null;
                    if (s.TypeAt(i) == LuaType.Table) return TableToArray(s, i, elem, ec);
                    // A host array is passed on as the same object, so changes to it are seen by
                    // its owner, unlike the copy made from a table.
                    var o = s.ToAny(i);
                    if (t.IsInstanceOfType(o)) return o;
                    throw s.ArgError(i, elem.Name + "[]");
                },
                Push = (s, v) => s.PushObject(v),
                Is = (s, i) => s.TypeAt(i) is LuaType.Table or LuaType.Nil or LuaType.None || t.IsInstanceOfType(s.ToAny(i)),
            };
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            var ec = CheckerFor(elem);
            return new Converter
            {
                Check = (s, i) =>
                {
                    if (s.IsNil(i)) return null;
                    if (s.TypeAt(i) == LuaType.Table)
                    {
                        // The non-generic IList lets FillList add boxed elements without knowing
                        // the element type.
                        var list = (IList)Activator.CreateInstance(t);
                        FillList(s, i, list, ec);
                        return list;
                    }
                    var o = s.ToAny(i);
                    if (t.IsInstanceOfType(o)) return o;
                    throw s.ArgError(i, "List<" + elem.Name + ">");
                },
                Push = (s, v) => s.PushObject(v),
                Is = (s, i) => s.TypeAt(i) is LuaType.Table or LuaType.Nil or LuaType.None || t.IsInstanceOfType(s.ToAny(i)),
            };
        }
        // The interface is accepted as well as the class, but it cannot be instantiated, so a
        // Dictionary with the same arguments is built for both.
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(IDictionary<,>)))
        {
            var args = t.GetGenericArguments();
            var concrete = typeof(Dictionary<,>).MakeGenericType(args);
            var kc = CheckerFor(args[0]);
            var vc = CheckerFor(args[1]);
            return new Converter
            {
                Check = (s, i) =>
                {
                    if (s.IsNil(i)) return null;
                    if (s.TypeAt(i) != LuaType.Table)
                    {
                        var o = s.ToAny(i);
                        if (t.IsInstanceOfType(o)) return o;
                        throw s.ArgError(i, "table");
                    }
                    var d = (IDictionary)Activator.CreateInstance(concrete);
                    TableToDictionary(s, i, d, kc, vc);
                    return d;
                },
                Push = (s, v) => s.PushDictionary((IDictionary)v),
                Is = (s, i) => s.TypeAt(i) is LuaType.Table or LuaType.Nil or LuaType.None,
            };
        }
        // Nil is refused here, since a struct has no null; the value must be a boxed instance of
        // exactly this type.
        if (t.IsValueType)
            return new Converter
            {
                Check = (s, i) =>
                {
                    var o = s.ToAny(i);
                    if (t.IsInstanceOfType(o)) return o;
                    throw s.ArgError(i, t.Name);
                },
                Push = (s, v) => s.PushObject(v),
                Is = (s, i) => t.IsInstanceOfType(s.ToAny(i)),
            };
        // any other class or interface: a host object
        return new Converter
        {
            Check = (s, i) =>
            {
                if (s.IsNil(i)) return null;
                // A negative handle means that the value is no host object; otherwise the handle
                // is looked up in the state's object table and the type is checked.
                int h = Lua.tl_tohandle(s.L, i);
                var o = h >= 0 ? s.State.Objects.Get(h) : null;
                if (o != null && t.IsInstanceOfType(o)) return o;
                throw s.ArgError(i, t.Name);
            },
            Push = (s, v) => s.PushObject(v),
            Is = (s, i) =>
            {
                // Nil fits any class, so two overloads that differ only in their class parameter
                // both match it.
                if (s.IsNil(i)) return true;
                int h = Lua.tl_tohandle(s.L, i);
                return h >= 0 && t.IsInstanceOfType(s.State.Objects.Get(h));
            },
        };
    }

    static Converter Fast<T>() => new()
    {
        Check = (s, i) => LuaConv<T>.Check(s, i),
        Push = (s, v) => LuaConv<T>.Push(s, (T)v),
        Is = (s, i) => LuaConv<T>.Is(s, i),
    };

    /// <summary>
    /// Turns an index counted from the top into a fixed one: with 3 values, -1 becomes 3 and -3
    /// becomes 1. The readers below push values, which would make a negative index point elsewhere.
    /// </summary>
    static int Abs(LuaStack s, int i) => i < 0 ? s.Count + i + 1 : i;

    static void FillList(LuaStack s, int i, IList list, Func<LuaStack, int, object> ec)
    {
        i = Abs(s, i);
        // The length operator's count is used, so named keys are ignored, and with nil gaps in the
        // table the end may fall at any gap.
        int n = (int)Lua.lua_objlen(s.L, i);
        for (int k = 1; k <= n; k++)
        {
            Lua.lua_rawgeti(s.L, i, k);
            // The pop is in finally, so a failing element does not leave its value on the stack.
            try { list.Add(ec(s, -1)); }
            finally { Lua.lua_pop(s.L, 1); }
        }
    }

    static Array TableToArray(LuaStack s, int i, Type elem, Func<LuaStack, int, object> ec)
    {
        i = Abs(s, i);
        int n = (int)Lua.lua_objlen(s.L, i);
        var a = Array.CreateInstance(elem, n);
        for (int k = 1; k <= n; k++)
        {
            Lua.lua_rawgeti(s.L, i, k);
            // Lua counts from 1 and the array from 0, so element k goes to k - 1.
            try { a.SetValue(ec(s, -1), k - 1); }
            finally { Lua.lua_pop(s.L, 1); }
        }
        return a;
    }

    static void TableToDictionary(LuaStack s, int i, IDictionary d, Func<LuaStack, int, object> kc, Func<LuaStack, int, object> vc)
    {
        i = Abs(s, i);
        // A nil key asks lua_next for the first entry. Each step replaces the key with the next
        // key and its value, and the last one removes the key and pushes nothing.
        Lua.lua_pushnil(s.L);
        while (Lua.lua_next(s.L, i) != 0)
        {
            try
            {
                // a copy of the key, so that converting it to text leaves the iteration key alone
                Lua.lua_pushvalue(s.L, -2);
                object k;
                // The stack is now key, value, copy of the key. Popping the copy, even on failure,
                // puts the value back at -1 for the next step.
                try { k = kc(s, -1); }
                finally { Lua.lua_pop(s.L, 1); }
                // Keys that convert to the same host key overwrite each other: 1 and 1.5 both
                // become 1 for an int key, and the one visited last stays.
                d[k] = vc(s, -1);
            }
            catch
            {
                // Leaving the loop early means that lua_next will not consume the key, so both key
                // and value are removed.
                Lua.lua_pop(s.L, 2);
                throw;
            }
            // Only the value goes; the key must stay on top, as lua_next continues from it.
            Lua.lua_pop(s.L, 1);
        }
    }
}
