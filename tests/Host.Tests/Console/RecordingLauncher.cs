/*
 * Gives console tests a launcher they can inspect and make fail. Start throws a preset Failure
 * before recording anything; otherwise it adds one entry to both lists, so equal indexes belong to
 * the same call.
 */
using System.Collections.Generic;
using System.Diagnostics;

namespace Tinderloft.Tests;

/// Records the processes the console would start; starts none.
sealed class RecordingLauncher : IProcessLauncher
{
    public readonly List<ProcessStartInfo> Started = new();
    public readonly List<Process> Processes = new();
    public System.Exception Failure;

    public IStartedProcess Start(ProcessStartInfo info)
    {
        if (Failure != null) throw Failure;
        Started.Add(info);
        var p = new Process();
        Processes.Add(p);
        return p;
    }

    public sealed class Process : IStartedProcess
    {
        public int Kills, Disposals;
        public bool ThrowOnKill;
        public void KillTree()
        {
            // Counted before the throw, so a failing kill still shows in Kills.
            Kills++;
            if (ThrowOnKill) throw new System.InvalidOperationException("the process has exited");
        }
        public void Dispose() => Disposals++;
    }
}
