using System;
using System.Collections.Generic;

namespace Tinderloft.Services;

/// The desktop stand-in for the Android Java bridge. There is no Java VM here: a class is reachable
/// only when a fake has been registered for its name (tests and content authors do that); any other
/// class fails as a missing Java class would.
public static class JavaBridge
{
    static readonly Dictionary<string, JavaObject> classes = new();

    public static void Register(string className, JavaObject fake) { lock (classes) classes[className] = fake; }
    public static void Clear() { lock (classes) classes.Clear(); }

    public static JavaObject FindClass(string className)
    {
        lock (classes)
            if (classes.TryGetValue(className, out var c)) return c;
        throw new JavaException("java.lang.ClassNotFoundException: " + className);
    }
}

public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}

/// A fake Java object (or class, for statics): fields and methods answered by delegates.
public class JavaObject
{
    readonly Dictionary<string, object> fields = new();
    readonly Dictionary<string, Func<object[], object>> methods = new();

    public JavaObject Field(string name, object value) { fields[name] = value; return this; }
    public JavaObject Method(string name, Func<object[], object> body) { methods[name] = body; return this; }

    public T Get<T>(string field)
    {
        if (!fields.TryGetValue(field, out var v)) throw new JavaException("java.lang.NoSuchFieldError: " + field);
        return (T)v;
    }

    public T Call<T>(string method, params object[] args)
    {
        if (!methods.TryGetValue(method, out var m)) throw new JavaException("java.lang.NoSuchMethodError: " + method);
        return (T)m(args);
    }

    public void Call(string method, params object[] args) => Call<object>(method, args);
}
