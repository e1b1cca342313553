/*
 * Declares the Lua 5.1 C functions and the shim's own functions, and adds small helpers that move
 * text and bytes between managed memory and the Lua stack. Callers pass a state and stack indices:
 * positive ones count from the bottom, negative ones from the top, and the large negative
 * constants name places outside the stack. The helpers encode text as UTF-8 in a stack buffer when
 * it is short and in a pooled array when it is long. Most rules here are about stack balance, so
 * each caller must know what a function pushes and pops.
 */
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tinderloft.Scripting.Native;

/// The Lua 5.1 C API and the bridge's native shim. Calls marked SuppressGCTransition are leaves:
/// they never run Lua code, never call back into managed code and never raise a Lua error.
/// Allocating calls can run a collection step; our finalizers are C (see tl_gc), so they stay leaves
/// too, but they keep the GC transition because a step may take a while.
internal static unsafe class Lua
{
    /// <summary>
    /// NativeLibraries.Load opens this same name with global symbols. Keep the two equal, so that
    /// these imports and the C modules work on one copy of Lua.
    /// </summary>
    const string Lib = "liblua5.1.so.0";
    const string Shim = "tlshim";

    /// <summary>
    /// These pseudo-indices and the codes below are fixed by the Lua 5.1 headers and must match the
    /// loaded library; other Lua versions number some of them differently.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// LUA_TNONE is the answer for an index above the stack top, which differs from a slot that
    /// holds nil.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>
    /// LUA_GCCOUNT answers in whole kilobytes and LUA_GCCOUNTB gives the remaining bytes, so 3 and
    /// 512 together mean 3584 bytes.
    /// </summary>
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL for nil without using a slot, and luaL_unref ignores both of
    /// these values.
    /// </summary>
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues are numbered from 1 and lie just below the globals index: upvalue 1 is -10003,
    /// upvalue 2 is -10004.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// A larger top fills the new slots with nil; a smaller one drops values. A negative idx names
    /// the slot that becomes the top.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int extra);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Also true for a string that reads as a number, just as lua_isstring is true for a number.
    /// Use lua_type when the exact kind matters.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tointeger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    // Converts a number in place to a string (allocation), so it keeps the transition.
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, nint n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    /// <summary>
    /// narr and nrec only reserve room; the table still grows past them.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    /// <summary>
    /// Takes the metatable, a table or nil, from the stack top and pops it.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Do not call lua_tolstring, or ToString and ToBytes below, on a number key during a
    /// traversal. The conversion changes the key in its stack slot, and the next step then looks
    /// for a key the table does not have.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);

    // Only on tables without metamethods (the registry, our own tables): they may not raise then.
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);

    /// <summary>
    /// Only compiles: on 0 the chunk is a function on the stack, otherwise an error message is
    /// there. The name is a C string and must end in a zero byte.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    /// <summary>
    /// Returns 0 when the coroutine has finished, 1 when it has yielded, and another code on an
    /// error, with the message on top of the coroutine's own stack.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);

    /// <summary>
    /// Pops the value on top and stores it in table t under the number returned.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Frees the number for reuse by a later luaL_ref, so no holder may use it afterwards.
    /// </summary>
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);

    // The shim.
    [DllImport(Shim), SuppressGCTransition] public static extern void tl_set_dispatch(delegate* unmanaged<IntPtr, int, int> fn);
    [DllImport(Shim)] public static extern void tl_pushhostfunction(IntPtr L, int id);
    [DllImport(Shim)] public static extern void tl_pushtraceback(IntPtr L);
    [DllImport(Shim)] public static extern int tl_pcall(IntPtr L, int nargs, int nresults, int handler);
    [DllImport(Shim), SuppressGCTransition] public static extern IntPtr tl_queue_new();
    [DllImport(Shim), SuppressGCTransition] public static extern void tl_queue_free(IntPtr q);
    /// <summary>
    /// ObjectTranslator.Drain repeats this call until it returns 0, reading that many handles from
    /// the buffer each time.
    /// </summary>
    [DllImport(Shim), SuppressGCTransition] public static extern int tl_queue_take(IntPtr q, int* output, int max);
    [DllImport(Shim)] public static extern void tl_pushgc(IntPtr L, IntPtr q);
    /// <summary>
    /// On 0 ObjectTranslator.Push goes on to make a new userdata with tl_pushnewobject; on any
    /// other result it takes the object as pushed.
    /// </summary>
    [DllImport(Shim), SuppressGCTransition] public static extern int tl_pushcached(IntPtr L, int handle, int cache);
    [DllImport(Shim)] public static extern void tl_pushnewobject(IntPtr L, int handle, int meta, int cache);
    [DllImport(Shim), SuppressGCTransition] public static extern int tl_tohandle(IntPtr L, int idx);
    [DllImport(Shim)] public static extern void tl_pushindex(IntPtr L);
    [DllImport(Shim)] public static extern void tl_pushnewindex(IntPtr L);
    [DllImport(Shim)] public static extern void tl_pushstaticindex(IntPtr L);
    [DllImport(Shim)] public static extern void tl_pushstaticnewindex(IntPtr L);
    [DllImport(Shim)] public static extern void tl_pushint64(IntPtr L, long v);
    [DllImport(Shim)] public static extern int tl_toint64(IntPtr L, int idx, long* v);
    [DllImport(Shim), SuppressGCTransition] public static extern int tl_isint64(IntPtr L, int idx);
    [DllImport(Shim), SuppressGCTransition] public static extern IntPtr tl_int64_opener();

    /// <summary>
    /// Index -n - 1 is the slot that becomes the new top: popping 2 sets the top to -3. With n of 0
    /// nothing changes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// False for an index above the top, since that gives LUA_TNONE.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// Pushes the field's value, nil when absent, and leaves it for the caller to pop.
    /// </summary>
    public static void GetField(IntPtr L, int idx, string key)
    {
        byte[] pooled = null;
        // A UTF-16 unit takes at most 3 bytes in UTF-8, so 79 of them need 237 bytes plus the
        // closing zero, which fits in 256. Longer keys rent by the same bound.
        Span<byte> b = key.Length < 80 ? stackalloc byte[256] : (pooled = System.Buffers.ArrayPool<byte>.Shared.Rent(key.Length * 3 + 1));
        int n = System.Text.Encoding.UTF8.GetBytes(key, b);
        // Lua reads the key up to the first zero byte, and a rented array may hold old data. A key
        // with a zero character inside is cut there.
        b[n] = 0;
        fixed (byte* p = b) lua_getfield(L, idx, p);
        if (pooled != null) System.Buffers.ArrayPool<byte>.Shared.Return(pooled);
    }

    /// <summary>
    /// Takes the value from the stack top and pops it. A negative idx counts that value too, so a
    /// table just below it is -2.
    /// </summary>
    public static void SetField(IntPtr L, int idx, string key)
    {
        byte[] pooled = null;
        Span<byte> b = key.Length < 80 ? stackalloc byte[256] : (pooled = System.Buffers.ArrayPool<byte>.Shared.Rent(key.Length * 3 + 1));
        int n = System.Text.Encoding.UTF8.GetBytes(key, b);
        b[n] = 0;
        fixed (byte* p = b) lua_setfield(L, idx, p);
        if (pooled != null) System.Buffers.ArrayPool<byte>.Shared.Return(pooled);
    }

    public static void PushString(IntPtr L, string s)
    {
        // null becomes nil, while an empty string stays a string.
        if (s == null) { lua_pushnil(L); return; }
        if (s.Length <= 256)
        {
            // Short texts: stack buffer, no pooling.
            byte* b = stackalloc byte[s.Length * 3 + 1];
            int n;
            // 256 characters need at most 768 bytes; the extra one keeps the buffer from having
            // size 0 when s is empty. No closing zero is needed because the length is passed, so
            // zero characters inside the text survive.
            fixed (char* c = s) n = System.Text.Encoding.UTF8.GetBytes(c, s.Length, b, s.Length * 3 + 1);
            lua_pushlstring(L, b, (nuint)n);
            return;
        }
        // An upper bound that needs no pass over the text: 300 characters give 903.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        fixed (char* c = s)
        fixed (byte* b = rented)
        {
            int n = System.Text.Encoding.UTF8.GetBytes(c, s.Length, b, rented.Length);
            lua_pushlstring(L, b, (nuint)n);
        }
        // lua_pushlstring has made its own copy, so the array can go back to the pool.
        System.Buffers.ArrayPool<byte>.Shared.Return(rented);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    /// The text at idx (numbers converted as Lua does), or null for other kinds.
    public static string ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        // A number is turned into a string in its stack slot, so lua_type reports LUA_TSTRING for
        // it from here on.
        byte* p = lua_tolstring(L, idx, &len);
        // Lua owns the memory at p and keeps it only while the string is reachable, so the text is
        // copied at once. Bytes that are not valid UTF-8 become replacement characters; use
        // ToBytes for binary data.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[] ToBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Numbers pass too and give the bytes of their text: 12 yields the two characters 1 and 2.
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return null;
        var a = new byte[(int)len];
        new ReadOnlySpan<byte>(p, (int)len).CopyTo(a);
        return a;
    }

    /// <summary>
    /// Light and full userdata share one name, as in Lua's own messages.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}

