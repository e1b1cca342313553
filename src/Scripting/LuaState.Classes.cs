/*
 * Turns host classes into Lua tables, so scripts can call host types and hold host objects.
 * Binding functions, found by attribute or passed in, describe classes, and Define queues each new
 * ClassDef. Finish takes the queued batch through building, base lookup and linking; after that a
 * class accepts no more definitions. MetatableFor then picks the metatable for a host object from
 * the results. The binding scan and element checkers are shared between states under locks, while
 * the class data belongs to one state.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Tinderloft.Engine;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Scripting;

public sealed unsafe partial class LuaState
{
    static readonly Dictionary<Assembly, (string, Action<LuaBinder>)[]> bindingsByAssembly = new();
    readonly List<ClassDef> interfaceDefs = new();

    /// Runs every [LuaBinding] class of the assemblies (found once per process), then builds the
    /// Lua tables of the new classes.
    public void RegisterBindings(params Assembly[] assemblies)
    {
        CheckOpen();
        var binder = new LuaBinder(this);
        foreach (var asm in assemblies)
            foreach (var (name, register) in FindBindings(asm))
            {
                // one faulty binding file must not take the others down
                try { register(binder); }
                catch (Exception e) { Log.Exception(e, "Lua binding " + name + " failed"); }
            }
        // Runs after all binding functions, so a class can inherit from one defined later in the
        // run. What a failed function defined before its exception is built too.
        Finish();
    }

    /// Runs one binding function now (tests, or a binding outside the scanned assemblies).
    public void Register(Action<LuaBinder> register)
    {
        CheckOpen();
        register(new LuaBinder(this));
        Finish();
    }

    /// Loads Lua and finds the binding files of the assemblies ahead of the first state (any thread).
    public static void Prepare(params Assembly[] assemblies)
    {
        NativeLibraries.Load();
        foreach (var asm in assemblies) FindBindings(asm);
    }

    static (string, Action<LuaBinder>)[] FindBindings(Assembly asm)
    {
        // Held for the whole scan, so a second thread waits for the finished array. A scan that
        // throws stores nothing, and the next call scans again.
        lock (bindingsByAssembly)
        {
            if (bindingsByAssembly.TryGetValue(asm, out var found)) return found;
            var list = new List<(string, Action<LuaBinder>)>();
            foreach (var t in asm.GetTypes())
            {
                if (t.GetCustomAttribute<LuaBindingAttribute>() == null) continue;
                var m = t.GetMethod("Register", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(LuaBinder) });
                if (m == null) throw new InvalidOperationException(t.FullName + " has [LuaBinding] but no static Register(LuaBinder)");
                list.Add((t.FullName, m.CreateDelegate<Action<LuaBinder>>()));
            }
            // Sorting makes the registration order independent of GetTypes; interfaceDefs keeps
            // that order, and MetatableFor takes its first match.
            found = list.OrderBy(x => x.Item1, StringComparer.Ordinal).ToArray();
            bindingsByAssembly[asm] = found;
            return found;
        }
    }

    /// <summary>
    /// Until a class is built, a repeated Define returns the same ClassDef, so several functions
    /// can add to one type; the first module and name stay. Once built it throws, since later
    /// members would not reach the Lua tables.
    /// </summary>
    internal ClassDef Define(Type t, string module, string name)
    {
        if (classes.TryGetValue(t, out var def))
        {
            if (def.Built) throw new InvalidOperationException(t.Name + " is already bound");
            return def;
        }
        def = new ClassDef { Type = t, Module = module, Name = name };
        classes[t] = def;
        pending.Add(def);
        if (t.IsInterface) interfaceDefs.Add(def);
        return def;
    }

    /// Whether a host type has a binding in this state.
    public bool IsBound(Type t) => classes.ContainsKey(t);

    /// <summary>
    /// Works in whole passes because Link needs the base's table references, and the base may come
    /// later in the batch. A base must be bound in the same batch or an earlier one, as linked
    /// classes are not visited again.
    /// </summary>
    void Finish()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var d in batch) BuildTables(d);
        foreach (var d in batch) d.Base = FindBase(d.Type);
        foreach (var d in batch) Link(d);
        // Example for the cleanup below: with C : B : A and only A bound, C is cached with A's
        // metatable. Binding B drops that entry, and the next MetatableFor call for C finds B.
        foreach (var d in batch) d.Built = true;
        // types that fell back to a base's or the plain metatable may have a closer class now
        foreach (var t in metaByType.Keys.ToArray())
            if (!classes.TryGetValue(t, out var own) || !own.Built) metaByType.Remove(t);
        // Empties the whole stack, a caller's values included, so do not register while any are
        // still needed.
        Lua.lua_settop(L, 0);
    }

    ClassDef FindBase(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (classes.TryGetValue(b, out var d)) return d;
        return null;
    }

    int NewRef() => Lua.luaL_ref(L, Lua.LUA_REGISTRYINDEX);

    /// <summary>
    /// A single overload is pushed as it is, with no count or type test here. With several, the
    /// first fit in list order wins: for arities 1, 2 and -1, a call with two arguments tries the
    /// second, then the third if Match refuses. Catch-all overloads must therefore come last.
    /// </summary>
    void PushOverloads(string fullName, List<Overload> list)
    {
        if (list.Count == 1) { PushFunction(list[0].Fn, fullName); return; }
        var all = list.ToArray();
        PushFunction(s =>
        {
            int n = s.Count;
            foreach (var o in all)
                if ((o.Arity < 0 || o.Arity == n) && (o.Match == null || o.Match(s))) return o.Fn(s);
            throw new LuaException(fullName + ": no overload takes these " + n + " argument(s)");
        }, fullName);
    }

    /// <summary>
    /// Needs the target table on top and leaves it there, since each rawset pops the key and
    /// function pushed above it.
    /// </summary>
    void FillTable(Dictionary<string, List<Overload>> map, string prefix)
    {
        foreach (var kv in map)
        {
            Lua.PushString(L, kv.Key);
            PushOverloads(prefix + kv.Key, kv.Value);
            Lua.lua_rawset(L, -3);
        }
    }

    void FillTable(Dictionary<string, HostFunction> map, string prefix)
    {
        foreach (var kv in map)
        {
            Lua.PushString(L, kv.Key);
            PushFunction(kv.Value, prefix + kv.Key);
            Lua.lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// Makes all four tables even from empty maps, because Link and Inherit push them without a
    /// test.
    /// </summary>
    void BuildTables(ClassDef d)
    {
        string full = d.FullName ?? d.Type.Name;
        Lua.lua_newtable(L);
        FillTable(d.Statics, full + ".");
        d.ClassRef = NewRef();
        Lua.lua_newtable(L);
        FillTable(d.Methods, full + ":");
        d.MethodsRef = NewRef();
        Lua.lua_newtable(L);
        FillTable(d.Get, full + ".");
        d.GettersRef = NewRef();
        Lua.lua_newtable(L);
        FillTable(d.Set, full + ".");
        d.SettersRef = NewRef();
    }

    void Ref(int r) => Lua.lua_rawgeti(L, Lua.LUA_REGISTRYINDEX, r);

    // Makes table r inherit from base table b through {__index = b}.
    void Inherit(int r, int b)
    {
        Ref(r);
        Lua.lua_newtable(L);
        Ref(b);
        Lua.SetField(L, -2, "__index");
        Lua.lua_setmetatable(L, -2);
        Lua.lua_pop(L, 1);
    }

    void Link(ClassDef d)
    {
        string full = d.FullName ?? d.Type.Name;
        if (d.Base != null)
        {
            Inherit(d.MethodsRef, d.Base.MethodsRef);
            Inherit(d.GettersRef, d.Base.GettersRef);
            Inherit(d.SettersRef, d.Base.SettersRef);
        }

        // the class table: statics raw, static properties and inherited statics through its metatable
        Ref(d.ClassRef);
        // On an empty stack the class table is 1, this metatable 2, the static getters 3 (sget)
        // and the static setters 4 (sset). These absolute indexes stay right while helper
        // arguments are pushed on top.
        Lua.lua_newtable(L);
        Lua.lua_newtable(L);
        FillTable(d.StaticGet, full + ".");
        int sget = Lua.lua_gettop(L);
        Lua.lua_newtable(L);
        FillTable(d.StaticSet, full + ".");
        int sset = Lua.lua_gettop(L);
        Lua.lua_pushvalue(L, sget);
        if (d.Base != null) Ref(d.Base.ClassRef); else Lua.lua_pushnil(L);
        Lua.tl_pushstaticindex(L);
        Lua.SetField(L, sget - 1, "__index");
        Lua.lua_pushvalue(L, sset);
        Lua.lua_pushvalue(L, sget);
        Lua.PushString(L, full);
        if (d.Base != null) Ref(d.Base.ClassRef); else Lua.lua_pushnil(L);
        Lua.tl_pushstaticnewindex(L);
        Lua.SetField(L, sget - 1, "__newindex");
        Lua.lua_settop(L, sget - 1);
        Lua.lua_setmetatable(L, -2);
        Lua.lua_pop(L, 1);

        // the instance metatable
        Lua.lua_newtable(L);
        // When HasFieldsInChain is false the method table itself is __index, so Lua finds methods
        // without calling a function. Otherwise the native function receives methods, getters and
        // indexer in this order.
        if (!d.HasFieldsInChain())
        {
            Ref(d.MethodsRef);
        }
        else
        {
            Ref(d.MethodsRef);
            Ref(d.GettersRef);
            var ig = d.IndexGetInChain();
            if (ig != null) PushFunction(ig, full + "[]"); else Lua.lua_pushnil(L);
            Lua.tl_pushindex(L);
        }
        Lua.SetField(L, -2, "__index");
        Ref(d.SettersRef);
        Ref(d.GettersRef);
        var iset = d.IndexSetInChain();
        if (iset != null) PushFunction(iset, full + "[]="); else Lua.lua_pushnil(L);
        Lua.PushString(L, full);
        Lua.tl_pushnewindex(L);
        Lua.SetField(L, -2, "__newindex");
        PushCommonMeta(full);
        d.MetaRef = NewRef();
        metaByType[d.Type] = d.MetaRef;

        // A class without a name, like the built-in list, gets no global, yet its metatable still
        // serves objects. Module Game with name Unit gives Game.Unit; a null or empty module means
        // the globals table itself.
        if (d.Name != null)
        {
            PushTablePath(d.Module);
            Lua.PushString(L, d.Name);
            Ref(d.ClassRef);
            Lua.lua_rawset(L, -3);
            Lua.lua_pop(L, 1);
        }
    }

    // __eq, __tostring, __gc and __name on the metatable at the top.
    void PushCommonMeta(string name)
    {
        PushFunction(ObjectEquals, "__eq");
        Lua.SetField(L, -2, "__eq");
        PushFunction(ObjectToString, "__tostring");
        Lua.SetField(L, -2, "__tostring");
        // Takes the queue pointer as it is now, so the constructor creates the queue before it
        // calls BuildObjectMetatable.
        Lua.tl_pushgc(L, Objects.gcQueue);
        Lua.SetField(L, -2, "__gc");
        Lua.PushString(L, name);
        Lua.SetField(L, -2, "__name");
    }

    /// <summary>
    /// A handle without an object equals nothing, not even another such handle. Equals lets
    /// separate boxes of one value compare as equal.
    /// </summary>
    static int ObjectEquals(LuaStack s)
    {
        var a = s.State.Objects.Get(Lua.tl_tohandle(s.L, 1));
        var b = s.State.Objects.Get(Lua.tl_tohandle(s.L, 2));
        s.Push(a != null && b != null && (ReferenceEquals(a, b) || a.Equals(b)));
        return 1;
    }

    static int ObjectToString(LuaStack s)
    {
        var o = s.State.Objects.Get(Lua.tl_tohandle(s.L, 1));
        s.Push(o == null ? "null" : o.ToString() ?? o.GetType().Name);
        return 1;
    }

    /// <summary>
    /// No __index is set, so objects that fall back to this can be compared, printed and collected,
    /// but reading a member raises a Lua error.
    /// </summary>
    int BuildObjectMetatable()
    {
        Lua.lua_newtable(L);
        PushCommonMeta("object");
        return NewRef();
    }

    /// The registry reference of the metatable for objects of t: its own class, the nearest bound
    /// base class, a bound interface, or the plain object metatable.
    internal int MetatableFor(Type t)
    {
        if (metaByType.TryGetValue(t, out int r)) return r;
        // A bound base beats a bound interface, and the plain metatable is what remains. The
        // built-in IList is defined first, so an int[] gets its metatable unless Array or object
        // is bound.
        r = objectMetaRef;
        var d = FindBase(t);
        if (d != null) r = d.MetaRef;
        else
            foreach (var i in interfaceDefs)
                if (i.Built && i.Type.IsAssignableFrom(t)) { r = i.MetaRef; break; }
        metaByType[t] = r;
        return r;
    }

    // ---- built-in classes ----

    static readonly Dictionary<Type, Func<LuaStack, int, object>> elementCheckers = new();

    /// <summary>
    /// IList members take a plain object, so script values are first converted to the element type:
    /// int for int[] or List&lt;int&gt;, object for an ArrayList, which has no IList&lt;T&gt;.
    /// </summary>
    static Func<LuaStack, int, object> ElementChecker(Type listType)
    {
        lock (elementCheckers)
        {
            if (elementCheckers.TryGetValue(listType, out var c)) return c;
            Type elem = listType.IsArray ? listType.GetElementType()
                : listType.GetInterfaces().Concat(new[] { listType })
                    .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0]
                  ?? typeof(object);
            c = Converters.CheckerFor(elem);
            elementCheckers[listType] = c;
            return c;
        }
    }

    /// <summary>
    /// Must run before the constructor's Finish, which builds this class. Exceptions such as that
    /// of Add on a fixed-size array reach Dispatch and become Lua errors.
    /// </summary>
    void RegisterBuiltinClasses()
    {
        // Lists and arrays: userdata with 0-based obj[i], Count (and Length), Add, Insert, RemoveAt,
        // Remove, Clear, Contains, IndexOf and ToTable (a 1-based copy).
        var list = new LuaClass<IList>(Define(typeof(IList), null, null));
        list.RawField("Count", s => { s.Push(s.CheckSelf<IList>().Count); return 1; });
        list.RawField("Length", s => { s.Push(s.CheckSelf<IList>().Count); return 1; });
        list.RawIndexer(
            s =>
            {
                var l = s.CheckSelf<IList>();
                int i = s.CheckInt32(2);
                // The cast turns -1 into 4294967295, so one comparison rejects both negative and
                // too large indexes.
                if ((uint)i >= (uint)l.Count) throw new LuaException("index " + i + " out of range (Count " + l.Count + ")");
                s.PushAny(l[i]);
                return 1;
            },
            s =>
            {
                var l = s.CheckSelf<IList>();
                int i = s.CheckInt32(2);
                if ((uint)i >= (uint)l.Count) throw new LuaException("index " + i + " out of range (Count " + l.Count + ")");
                l[i] = ElementChecker(l.GetType())(s, 3);
                return 0;
            });
        // The counts include the list itself, so list:Add(x) has 2 arguments and x is at index 2.
        list.Method("Add", s => { s.CheckCount(2); var l = s.CheckSelf<IList>(); l.Add(ElementChecker(l.GetType())(s, 2)); return 0; });
        list.Method("Insert", s => { s.CheckCount(3); var l = s.CheckSelf<IList>(); l.Insert(s.CheckInt32(2), ElementChecker(l.GetType())(s, 3)); return 0; });
        list.Method("RemoveAt", s => { s.CheckCount(2); s.CheckSelf<IList>().RemoveAt(s.CheckInt32(2)); return 0; });
        list.Method("Remove", s => { s.CheckCount(2); var l = s.CheckSelf<IList>(); l.Remove(ElementChecker(l.GetType())(s, 2)); return 0; });
        list.Method("Clear", s => { s.CheckCount(1); s.CheckSelf<IList>().Clear(); return 0; });
        list.Method("Contains", s => { s.CheckCount(2); var l = s.CheckSelf<IList>(); s.Push(l.Contains(ElementChecker(l.GetType())(s, 2))); return 1; });
        list.Method("IndexOf", s => { s.CheckCount(2); var l = s.CheckSelf<IList>(); s.Push(l.IndexOf(ElementChecker(l.GetType())(s, 2))); return 1; });
        list.Method("ToTable", s => { s.CheckCount(1); s.PushList(s.CheckSelf<IList>()); return 1; });
    }
}
