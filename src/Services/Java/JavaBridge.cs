using System.Collections.Generic;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Services;

/// The desktop stand-in for the Android Java bridge. There is no Java VM here: under the Android
/// profile a class is reachable only when a fake has been registered for its name (tests and the
/// fake services do that); on any other platform every look-up fails with NoBridge, so an
/// Android-only call never passes silently.
public static class JavaBridge
{
    public const string NoBridge = "no Java bridge on this platform";

    static readonly Dictionary<string, JavaObject> classes = new();
    static int openRefs;

    /// Handles handed out and not yet released; a caller that forgets a Dispose shows here.
    public static int OpenRefs => Volatile.Read(ref openRefs);
    internal static void Opened() => Interlocked.Increment(ref openRefs);
    internal static void Closed() => Interlocked.Decrement(ref openRefs);

    static bool OnAndroid => Runtime.HasCurrent && Runtime.Current.Platform.Code == PlatformCode.Android;

    public static void Register(string className, JavaObject fake) { lock (classes) classes[className] = fake; }
    public static void Clear() { lock (classes) classes.Clear(); }

    /// A handle on a Java class (its statics); the caller disposes it.
    public static JavaObject FindClass(string className)
    {
        if (!OnAndroid) throw new JavaException(NoBridge);
        lock (classes)
            if (classes.TryGetValue(className, out var c)) return c.NewRef();
        throw new JavaException("java.lang.ClassNotFoundException: " + className);
    }

    /// A new object of a Java class through its constructor; the caller disposes it.
    public static JavaObject New(string className, params object[] args)
    {
        using var cls = FindClass(className);
        return cls.Construct(args);
    }
}

public sealed class JavaException : System.Exception
{
    public JavaException(string message) : base(message) { }
}
