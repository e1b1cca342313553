using System;
using System.Collections;

namespace Tinderloft.Scripting;

/// A resumable task that owns a script callback: the callback is released when the task ends,
/// whether it finished, failed or was stopped, and when the scripts drop the task without ever
/// starting it (its handle collected). A callback that was called has released itself already;
/// releasing again does nothing.
public sealed class CallbackTask : IEnumerator, IDisposable
{
    readonly IEnumerator inner;
    Action release;
    bool started;

    // Private: a script function made into an Action must take the Delegate form, which releases it.
    CallbackTask(IEnumerator inner, Action release)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
        this.release = release;
    }

    /// A task whose callback is a script function.
    public CallbackTask(IEnumerator inner, LuaFunction func) : this(inner, func == null ? null : func.Dispose) { }

    /// A task whose callback was made from a script function (DelegateFactory).
    public CallbackTask(IEnumerator inner, Delegate callback) : this(inner, callback == null ? null : (Action)(() => DelegateFactory.Release(callback))) { }

    public object Current => inner.Current;

    public bool MoveNext()
    {
        started = true;
        bool more;
        try { more = inner.MoveNext(); }
        catch
        {
            Release();
            throw;
        }
        if (!more) Release();
        return more;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        try { (inner as IDisposable)?.Dispose(); }
        finally { Release(); }
    }

    /// The scripts' handle was collected: a task nobody started can never run, so its callback goes.
    internal void Dropped()
    {
        if (!started) Dispose();
    }

    void Release()
    {
        var r = release;
        release = null;
        r?.Invoke();
    }
}
