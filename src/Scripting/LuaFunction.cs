using System;

namespace Tinderloft.Scripting;

/// A held reference to a script function. Call it on the main thread only; Dispose releases the
/// reference once (later calls of Dispose do nothing).
public class LuaFunction : IDisposable
{
    /// False once released or when its state has closed.
    public virtual bool IsValid => false;

    /// A protected call with any arguments; returns the script's results. A failed call hands the
    /// script's error text to the error hook, then raises a LuaException to the caller.
    public virtual object[] Call(params object[] args) => throw new NotSupportedException("The Lua bridge is not built yet.");

    public virtual void Dispose() { }
}

public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}
