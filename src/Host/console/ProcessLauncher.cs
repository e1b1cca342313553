using System;
using System.Diagnostics;

namespace Tinderloft;

/// A started child process the console can stop.
public interface IStartedProcess : IDisposable
{
    /// Ends the process and every process it started.
    void KillTree();
}

/// Starts processes; tests put a recording launcher in its place.
public interface IProcessLauncher
{
    IStartedProcess Start(ProcessStartInfo info);
}

/// Starts real processes of the operating system.
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public IStartedProcess Start(ProcessStartInfo info)
    {
        var p = Process.Start(info) ?? throw new InvalidOperationException("no process was started for " + info.FileName);
        return new Started(p);
    }

    sealed class Started : IStartedProcess
    {
        readonly Process process;
        public Started(Process p) { process = p; }
        public void KillTree() => process.Kill(entireProcessTree: true);
        public void Dispose() => process.Dispose();
    }
}
