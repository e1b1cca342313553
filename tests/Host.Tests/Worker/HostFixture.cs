/*
 * Starts a headless runtime in its own temporary folder and lets tests advance it frame by frame.
 * The constructor resets the static facade before managers are added, and Dispose resets it again
 * so that nothing carries over to the next test. Log messages are captured through a hook into a
 * queue that the counting helper searches.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Worker;

/// A headless runtime with a fresh facade, the scene object "GameManager" and a log capture.
public abstract class HostFixture : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tl-host-" + Guid.NewGuid().ToString("N"));
    protected readonly Runtime Rt;
    protected readonly HeadlessBackend Backend;
    protected readonly GameObject ManagerObject;
    protected readonly ConcurrentQueue<(string text, LogLevel level)> Logs = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate that was subscribed.
    /// </summary>
    readonly Action<string, string, LogLevel> hook;

    protected HostFixture()
    {
        Log.ToConsole = false;
        Rt = Headless.Start(Folder, out Backend);
        AppFacade.ResetForTests();
        hook = (t, _, l) => Logs.Enqueue((t, l));
        Log.MessageLogged += hook;
        ManagerObject = new GameObject("GameManager");
    }

    protected T AddManager<T>(string name) where T : Manager, new()
    {
        AppFacade.Instance.AddManager<T>(name);
        return AppFacade.Instance.GetManager<T>(name);
    }

    protected void Frame(double seconds = 1.0 / 60) => Rt.Step(Backend, seconds);

    /// <summary>
    /// Steps a frame before the first check, then sleeps 2 ms after a failed one so that background
    /// threads get real time to work. With the default limit it gives up after 3000 frames, at
    /// least about six seconds, and returns the result of a last check.
    /// </summary>
    protected bool StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Frame();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return done();
    }

    protected int CountLogs(string text, LogLevel? level = null)
    {
        int n = 0;
        foreach (var (t, l) in Logs) if (t.Contains(text) && (level == null || l == level)) n++;
        return n;
    }

    public virtual void Dispose()
    {
        Log.MessageLogged -= hook;
        Rt.Shutdown();
        AppFacade.ResetForTests();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// A view that records the messages it was registered for, with the thread they came on.
public sealed class RecordingView : IView
{
    public readonly List<(string name, object body, bool mainThread)> Got = new();

    public RecordingView(params string[] names) => Controller.Instance.RegisterViewCommand(this, names);

    public void OnMessage(IMessage message)
    {
        // The lock pairs with Snapshot, so a test can copy the list even if a message arrives on
        // another thread.
        lock (Got) Got.Add((message.Name, message.Body, Runtime.Current.MainThread.IsMainThread));
    }

    public List<(string name, object body, bool mainThread)> Snapshot()
    {
        lock (Got) return new(Got);
    }
}
