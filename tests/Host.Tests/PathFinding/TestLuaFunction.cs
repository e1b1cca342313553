/*
 * Counts the calls and releases of a script callback and compares their threads with the one that
 * constructed it.
 */
using System.Collections.Generic;
using System.Threading;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Paths;

/// A script callback stand-in that records its calls and where it was released.
public sealed class TestLuaFunction : LuaFunction
{
    readonly int mainThreadId = Thread.CurrentThread.ManagedThreadId;
    public readonly List<object[]> Calls = new();
    public int Disposals;
    public bool DisposedOffMainThread;
    public bool Valid = true;
    public bool Throws;
    public int CalledOnThread;

    /// <summary>
    /// Turns false after the first Dispose even while Valid stays true.
    /// </summary>
    public override bool IsValid => Valid && Disposals == 0;

    public override object[] Call(params object[] args)
    {
        CalledOnThread = Thread.CurrentThread.ManagedThreadId;
        Calls.Add(args);
        // Thrown after the call is recorded, so a raising callback still shows up in Calls.
        if (Throws) throw new LuaException("script error");
        return new object[0];
    }

    public override void Dispose()
    {
        // Sticky: one release on a foreign thread sets it, and later releases leave it set.
        if (Thread.CurrentThread.ManagedThreadId != mainThreadId) DisposedOffMainThread = true;
        Interlocked.Increment(ref Disposals);
    }

    public bool CalledOnMainThread => CalledOnThread == mainThreadId;
}
