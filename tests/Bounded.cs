using System;
using System.Diagnostics;
using System.Text;
using System.Threading.Tasks;

namespace Tinderloft.Tests;

/// Bounded waits for background work. The tests drive the headless main thread by hand, so they
/// block on purpose instead of awaiting (an await would resume off the main thread).
public static class Bounded
{
    public static bool Done(Task task, int seconds = 10) => task.Wait(TimeSpan.FromSeconds(seconds));

    public static bool Done(Task task, TimeSpan limit) => task.Wait(limit);

    /// The task's result once it has finished within the limit; fails the test otherwise.
    public static T Result<T>(Task<T> task, int seconds = 10)
    {
        Assert.True(Done(task, seconds), "background work did not finish within " + seconds + " s");
        return task.Result;
    }

    /// What a child process left: its exit code (-1 when it was killed at the limit), its output
    /// (both streams, as the lines came) and its standard output alone.
    public readonly record struct Exit(int Code, string Output, bool TimedOut, string StandardOutput);

    /// Runs a child process for at most the limit, its output read as it comes; at the limit the
    /// process and its children are killed. whileRunning runs once it has started; the limit covers
    /// it too, so a hung helper cannot hold the run either, and a helper that fails (an assertion)
    /// ends the child before its failure is raised.
    public static Exit Run(ProcessStartInfo psi, int seconds, Action<Process> whileRunning = null)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var output = new StringBuilder();
        var stdout = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output)
            {
                output.AppendLine(e.Data);
                stdout.AppendLine(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var limit = Stopwatch.StartNew();
        if (whileRunning != null)
        {
            var helper = Task.Run(() => whileRunning(p));
            bool ended;
            try { ended = helper.Wait(TimeSpan.FromSeconds(seconds)); }
            catch (AggregateException) { ended = true; }
            if (!ended) return Kill(p, output, stdout);
            if (helper.IsFaulted)
            {
                Kill(p, output, stdout);
                helper.GetAwaiter().GetResult();
            }
        }
        var left = Math.Max(0, seconds * 1000 - (int)limit.ElapsedMilliseconds);
        if (!p.WaitForExit(left)) return Kill(p, output, stdout);
        // The output's last lines arrive after the exit; a grandchild holding the pipe cannot hold us.
        Task.Run(() => p.WaitForExit()).Wait(TimeSpan.FromSeconds(5));
        lock (output) return new Exit(p.ExitCode, output.ToString(), false, stdout.ToString());
    }

    public static Exit Run(string file, int seconds, params string[] args)
    {
        var psi = new ProcessStartInfo(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Run(psi, seconds);
    }

    static Exit Kill(Process p, StringBuilder output, StringBuilder stdout)
    {
        try { p.Kill(true); } catch (InvalidOperationException) { }
        p.WaitForExit(5_000);
        lock (output) return new Exit(-1, output.ToString(), true, stdout.ToString());
    }

    /// Sends the process a signal by name ("TERM", "INT", "STOP", ...); false when kill failed.
    public static bool Signal(Process p, string signal) => Run("kill", 10, "-" + signal, p.Id.ToString()).Code == 0;
}
