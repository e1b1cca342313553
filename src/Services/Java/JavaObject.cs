using System;
using System.Collections.Generic;

namespace Tinderloft.Services;

/// A fake Java object or class: fields and methods answered by delegates. A fake built with `new`
/// is a definition; the bridge hands out counted handles on it (results of look-ups, calls and
/// field reads), which the caller releases with Dispose.
public class JavaObject : IDisposable
{
    sealed class Core
    {
        public readonly Dictionary<string, object> Fields = new();
        public readonly Dictionary<string, Func<object[], object>> Methods = new();
        public JavaObject Class;
        public Func<object[], JavaObject> Constructor;
    }

    readonly Core core;
    readonly bool counted;
    bool released;

    public JavaObject() => core = new Core();

    JavaObject(Core core)
    {
        this.core = core;
        counted = true;
        JavaBridge.Opened();
    }

    internal JavaObject NewRef() => new(core);

    public JavaObject Field(string name, object value) { lock (core) core.Fields[name] = value; return this; }
    public JavaObject Method(string name, Func<object[], object> body) { lock (core) core.Methods[name] = body; return this; }
    /// The class whose statics GetClass reaches.
    public JavaObject OfClass(JavaObject cls) { core.Class = cls; return this; }
    public JavaObject Constructor(Func<object[], JavaObject> make) { core.Constructor = make; return this; }

    /// Whether both are handles on the same Java object.
    public bool SameAs(JavaObject other) => other != null && other.core == core;

    /// A handle on the object's class.
    public JavaObject GetClass()
    {
        Check();
        return (core.Class ?? throw new JavaException("java.lang.NullPointerException: no class")).NewRef();
    }

    internal JavaObject Construct(object[] args)
    {
        Check();
        var make = core.Constructor ?? throw new JavaException("java.lang.NoSuchMethodError: <init>");
        return Wrap<JavaObject>(make(args));
    }

    public T Get<T>(string field)
    {
        Check();
        object v;
        lock (core)
            if (!core.Fields.TryGetValue(field, out v)) throw new JavaException("java.lang.NoSuchFieldError: " + field);
        return Wrap<T>(v);
    }

    public T Call<T>(string method, params object[] args) => Wrap<T>(Invoke(method, args));

    /// A call whose result is not wanted: no handle is made for it.
    public void Call(string method, params object[] args) => Invoke(method, args);

    object Invoke(string method, object[] args)
    {
        Check();
        Func<object[], object> m;
        lock (core)
            if (!core.Methods.TryGetValue(method, out m)) throw new JavaException("java.lang.NoSuchMethodError: " + method);
        return m(args ?? Array.Empty<object>());
    }

    // An object result is a new handle; other values are copies, as the bridge converts them.
    static T Wrap<T>(object v)
    {
        if (v is JavaObject o) v = o.NewRef();
        try { return (T)v; }
        catch (InvalidCastException)
        {
            (v as IDisposable)?.Dispose();
            throw new JavaException("java.lang.ClassCastException: " + (v?.GetType().Name ?? "null") + " is not " + typeof(T).Name);
        }
    }

    void Check()
    {
        if (released) throw new ObjectDisposedException("JavaObject", "the Java handle has been released");
    }

    public void Dispose()
    {
        if (!counted || released) return;
        released = true;
        JavaBridge.Closed();
    }
}

/// A Java interface implemented on this side: the bridge calls Invoke for each interface method,
/// on whatever thread the Java side chooses.
public abstract class JavaProxy
{
    public string InterfaceName { get; }
    protected JavaProxy(string interfaceName) { InterfaceName = interfaceName; }
    public abstract object Invoke(string method, object[] args);
}
