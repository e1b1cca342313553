using System;
using System.Collections.Generic;

namespace Tinderloft.Scripting;

/// Collects class bindings for one state; the state builds the Lua tables when registration ends.
public sealed class LuaBinder
{
    readonly LuaState state;

    internal LuaBinder(LuaState state) { this.state = state; }

    public LuaState State => state;

    /// Binds T as the class name (the type's name by default) in a module: "Tinderloft",
    /// "Tinderloft.Scripts", or null for global level. Calling it again for T adds to the same class.
    public LuaClass<T> Class<T>(string module, string name = null) where T : class =>
        new(state.Define(typeof(T), module, name ?? typeof(T).Name));

    /// Binds a value type the same way; its instances are boxed copies.
    public LuaClass<T> Struct<T>(string module, string name = null) where T : struct =>
        new(state.Define(typeof(T), module, name ?? typeof(T).Name));

    /// A free function in a module table ("Tinderloft.Foo") or at global level.
    public void Function(string module, string name, HostFunction fn) =>
        state.RegisterFunction(string.IsNullOrEmpty(module) ? name : module + "." + name, fn);
}

internal struct Overload
{
    public HostFunction Fn;
    public int Arity;            // values on the stack, self included; -1 for any
    public Func<LuaStack, bool> Match;
}

internal sealed class ClassDef
{
    public Type Type;
    public string Module;
    public string Name;
    public readonly Dictionary<string, List<Overload>> Statics = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<Overload>> Methods = new(StringComparer.Ordinal);
    public readonly Dictionary<string, HostFunction> StaticGet = new(StringComparer.Ordinal);
    public readonly Dictionary<string, HostFunction> StaticSet = new(StringComparer.Ordinal);
    public readonly Dictionary<string, HostFunction> Get = new(StringComparer.Ordinal);
    public readonly Dictionary<string, HostFunction> Set = new(StringComparer.Ordinal);
    public HostFunction IndexGet, IndexSet;
    public bool Built;
    public ClassDef Base;
    public int MetaRef, ClassRef, MethodsRef, GettersRef, SettersRef;

    public string FullName => string.IsNullOrEmpty(Module) ? Name : Module + "." + Name;

    public static void Add(Dictionary<string, List<Overload>> map, string name, Overload o)
    {
        if (!map.TryGetValue(name, out var list)) map[name] = list = new List<Overload>();
        list.Add(o);
    }

    public bool HasFieldsInChain()
    {
        for (var d = this; d != null; d = d.Base)
            if (d.Get.Count > 0 || d.IndexGet != null) return true;
        return false;
    }

    public HostFunction IndexGetInChain()
    {
        for (var d = this; d != null; d = d.Base) if (d.IndexGet != null) return d.IndexGet;
        return null;
    }

    public HostFunction IndexSetInChain()
    {
        for (var d = this; d != null; d = d.Base) if (d.IndexSet != null) return d.IndexSet;
        return null;
    }
}
