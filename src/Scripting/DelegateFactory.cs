using System;
using System.Collections.Generic;
using System.Reflection;

namespace Tinderloft.Scripting;

/// Wraps script functions as host callbacks. Action and Func of up to four arguments work out of the
/// box; other delegate types are registered once with Register. The script function stays held
/// until the state closes or the host releases it with Release; Once makes a callback that
/// releases its function after its one call.
public static class DelegateFactory
{
    static readonly Dictionary<Type, Func<LuaFunction, Delegate>> makers = new();
    static bool initialised;

    /// Registers the built-in makers; LuaManager calls it when it builds the state.
    public static void Init()
    {
        lock (makers)
        {
            // A second run would put the built-in Action maker back over one set with Register.
            if (initialised) return;
            makers[typeof(Action)] = f => new Action(f.Invoke);
            initialised = true;
        }
    }

    public static void Register<T>(Func<LuaFunction, T> maker) where T : Delegate
    {
        lock (makers) makers[typeof(T)] = f => maker(f);
    }

    public static T Create<T>(LuaFunction f) where T : Delegate => (T)Create(typeof(T), f);

    public static Delegate Create(Type type, LuaFunction f)
    {
        if (f == null) return null;
        Func<LuaFunction, Delegate> maker;
        lock (makers)
        {
            // The lock is re-entrant, so Init can take it again on this thread.
            Init();
            if (!makers.TryGetValue(type, out maker))
            {
                // A type without a maker throws before anything is stored, so a later Register for
                // it still takes effect.
                maker = MakeGeneric(type) ?? throw new LuaException("no delegate factory for " + type.Name + "; register one with DelegateFactory.Register");
                makers[type] = maker;
            }
        }
        // Runs outside the lock, so a registered maker does not hold up lookups on other threads.
        var d = maker(f);
        f.State?.Hold(f);
        return d;
    }

    /// A callback that calls the script function once and then releases it; null for null.
    public static Action<T> Once<T>(LuaFunction f) => f == null ? null : new OneShot<T>(f).Invoke;

    /// Releases the script function behind a callback made here or by Once; other delegates
    /// (host code's own) are left alone. True when the delegate was made from a script function.
    /// Releasing twice does nothing.
    public static bool Release(Delegate d)
    {
        switch (d?.Target)
        {
            case LuaFunction f:
                f.State?.Unhold(f);
                f.Dispose();
                return true;
            case IOneShot once:
                once.Release();
                return true;
        }
        return false;
    }

    interface IOneShot { void Release(); }

    sealed class OneShot<T> : IOneShot
    {
        readonly LuaFunction f;
        public OneShot(LuaFunction f) { this.f = f; }

        public void Invoke(T arg)
        {
            try { f.Call(arg); }
            finally { f.Dispose(); }
        }

        public void Release() => f.Dispose();
    }

    static Func<LuaFunction, Delegate> MakeGeneric(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        string name = null;
        if (def == typeof(Action<>)) name = nameof(A1);
        else if (def == typeof(Action<,>)) name = nameof(A2);
        else if (def == typeof(Action<,,>)) name = nameof(A3);
        else if (def == typeof(Action<,,,>)) name = nameof(A4);
        else if (def == typeof(Func<>)) name = nameof(F0);
        else if (def == typeof(Func<,>)) name = nameof(F1);
        else if (def == typeof(Func<,,>)) name = nameof(F2);
        else if (def == typeof(Func<,,,>)) name = nameof(F3);
        if (name == null) return null;
        // The lookup is by bare name among private statics, so A1 to F3 must stay private and free
        // of overloads. Func<int, string> ends up as F1<int, string>, and the typed delegate made
        // from it is what gets cached.
        var m = typeof(DelegateFactory).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic).MakeGenericMethod(args);
        return m.CreateDelegate<Func<LuaFunction, Delegate>>();
    }

    static Delegate A1<T1>(LuaFunction f) => new Action<T1>(f.Invoke);
    static Delegate A2<T1, T2>(LuaFunction f) => new Action<T1, T2>(f.Invoke);
    static Delegate A3<T1, T2, T3>(LuaFunction f) => new Action<T1, T2, T3>(f.Invoke);
    static Delegate A4<T1, T2, T3, T4>(LuaFunction f) => new Action<T1, T2, T3, T4>(f.Invoke);
    /// <summary>
    /// The type arguments are spelled out because C# does not infer them from a result type.
    /// </summary>
    static Delegate F0<TR>(LuaFunction f) => new Func<TR>(f.InvokeFunc<TR>);
    static Delegate F1<T1, TR>(LuaFunction f) => new Func<T1, TR>(f.InvokeFunc<T1, TR>);
    static Delegate F2<T1, T2, TR>(LuaFunction f) => new Func<T1, T2, TR>(f.InvokeFunc<T1, T2, TR>);
    static Delegate F3<T1, T2, T3, TR>(LuaFunction f) => new Func<T1, T2, T3, TR>(f.InvokeFunc<T1, T2, T3, TR>);
}
