using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Tinderloft.Engine;

/// The main thread's synchronisation context and hand-over queue, pumped once per frame.
/// Continuations posted from any thread run on the main thread in the next frame's pump.
public sealed class MainThread : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object state)> queue = new();
    readonly int threadId;

    internal MainThread()
    {
        threadId = Environment.CurrentManagedThreadId;
    }

    public static new MainThread Current => Runtime.Current.MainThread;

    public bool IsMainThread => Environment.CurrentManagedThreadId == threadId;

    public override void Post(SendOrPostCallback d, object state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw error;
    }

    public override SynchronizationContext CreateCopy() => this;

    /// Hands an action to the main thread; it runs in the next pump.
    public void Enqueue(Action action) => queue.Enqueue((static s => ((Action)s)(), action));

    /// Runs the action now when called on the main thread, otherwise in the next pump: for handlers
    /// of outside services that may call from threads of their own.
    public void RunOrEnqueue(Action action)
    {
        if (IsMainThread) action();
        else Enqueue(action);
    }

    /// Runs what was queued before this call; work queued while pumping waits for the next frame.
    internal void Pump()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Exception(e, "Main-thread callback failed"); }
        }
    }
}
