/*
 * Starts a headless runtime for each test instance; subclasses advance it with Frame and clean up
 * through Dispose.
 */
using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests;

/// A fresh headless runtime in a temporary folder for each test.
public abstract class EngineFixture : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tl-engine-" + Guid.NewGuid().ToString("N"));
    protected readonly Runtime Rt;
    protected readonly HeadlessBackend Backend;

    protected EngineFixture()
    {
        Log.ToConsole = false;
        Rt = Headless.Start(Folder, out Backend);
    }

    protected void Frame(double seconds = 1.0 / 60) => Rt.Step(Backend, seconds);

    public virtual void Dispose()
    {
        // The runtime stops before its folder goes; a folder that cannot be deleted does not fail
        // the test.
        Rt.Shutdown();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
