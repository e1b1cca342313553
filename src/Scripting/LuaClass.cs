using System;

namespace Tinderloft.Scripting;

/// Builds the Lua side of one host class: static functions, methods, properties, fields, an indexer
/// and constructors. Several entries under one name are overloads, picked by count, then by kinds.
public sealed partial class LuaClass<T>
{
    readonly ClassDef def;

    internal LuaClass(ClassDef def) { this.def = def; }

    LuaClass<T> AddStatic(string name, int arity, HostFunction fn, Func<LuaStack, bool> match)
    {
        ClassDef.Add(def.Statics, name, new Overload { Fn = fn, Arity = arity, Match = match });
        return this;
    }

    LuaClass<T> AddMethod(string name, int arity, HostFunction fn, Func<LuaStack, bool> match)
    {
        ClassDef.Add(def.Methods, name, new Overload { Fn = fn, Arity = arity, Match = match });
        return this;
    }

    /// A static function that reads the stack itself (any number of arguments and results).
    public LuaClass<T> Function(string name, HostFunction fn) => AddStatic(name, -1, fn, null);

    /// A method that reads the stack itself; the object is at 1.
    public LuaClass<T> Method(string name, HostFunction fn) => AddMethod(name, -1, fn, null);

    /// A static property or field; without a setter it refuses writes.
    public LuaClass<T> Property<TV>(string name, Func<TV> get, Action<TV> set = null)
    {
        def.StaticGet[name] = s => { LuaConv<TV>.Push(s, get()); return 1; };
        if (set != null) def.StaticSet[name] = s => { set(LuaConv<TV>.Check(s, 1)); return 0; };
        return this;
    }

    /// An instance property or field; without a setter it refuses writes.
    public LuaClass<T> Field<TV>(string name, Func<T, TV> get, Action<T, TV> set = null)
    {
        def.Get[name] = s => { LuaConv<TV>.Push(s, get(s.CheckSelf<T>())); return 1; };
        if (set != null) def.Set[name] = s => { set(s.CheckSelf<T>(), LuaConv<TV>.Check(s, 2)); return 0; };
        return this;
    }

    /// obj[n] for numeric keys.
    public LuaClass<T> Indexer<TV>(Func<T, int, TV> get, Action<T, int, TV> set = null)
    {
        def.IndexGet = s => { LuaConv<TV>.Push(s, get(s.CheckSelf<T>(), s.CheckInt32(2))); return 1; };
        if (set != null) def.IndexSet = s => { set(s.CheckSelf<T>(), s.CheckInt32(2), LuaConv<TV>.Check(s, 3)); return 0; };
        return this;
    }

    internal LuaClass<T> RawIndexer(HostFunction get, HostFunction set)
    {
        def.IndexGet = get;
        def.IndexSet = set;
        return this;
    }

    internal LuaClass<T> RawField(string name, HostFunction get)
    {
        def.Get[name] = get;
        return this;
    }
}
