/*
 * Gives each path test its own runtime in a uniquely named temp folder and collects what the
 * engine logs meanwhile. The constructor starts the runtime, hooks the log and empties both finder
 * singletons; Dispose unhooks, shuts down and deletes the folder, in that order.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Paths;

/// A fresh headless runtime with a manual clock and a capture of the engine log.
public abstract class PathRuntimeFixture : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tl-path-" + Guid.NewGuid().ToString("N"));
    protected readonly Runtime Rt;
    protected readonly HeadlessBackend Backend;
    protected readonly ConcurrentQueue<string> Logged = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe this same delegate; the static event would
    /// otherwise keep the fixture alive and feed it later tests' lines.
    /// </summary>
    readonly Action<string, string, LogLevel> hook;

    protected PathRuntimeFixture()
    {
        Log.ToConsole = false;
        Rt = Headless.Start(Folder, out Backend);
        hook = (text, _, _) => { Logged.Enqueue(text); OnLogged(text); };
        Log.MessageLogged += hook;
        PathFinding.Instance = null;
        PathFindingByJobs.Instance = null;
    }

    /// Runs on the thread that logged.
    protected virtual void OnLogged(string text) { }

    protected void Frame(double seconds = 1.0 / 60) => Rt.Step(Backend, seconds);

    protected List<string> Lines() => new(Logged);

    protected void ClearLog() => Logged.Clear();

    protected PathFinding NewFinder(string name = "Map") => new GameObject(name).AddComponent<PathFinding>();

    public virtual void Dispose()
    {
        Log.MessageLogged -= hook;
        Rt.Shutdown();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
