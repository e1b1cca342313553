/*
 * Gives each instance its own temporary folder, starts the game with its persistent folder inside
 * it, and keeps the combined output and exit code of the latest Run until Dispose deletes the
 * folder.
 */
using System;
using System.Diagnostics;
using System.IO;

namespace Tinderloft.App.Tests;

/// Runs the game executable as a child process in the test's display (Xvfb under test.sh).
public sealed class AppProcess : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tl-app-" + Guid.NewGuid().ToString("N"));
    public string PersistentFolder => Path.Combine(Folder, "persistent");
    public string Output { get; private set; } = "";
    public int ExitCode { get; private set; }

    public void Run(params string[] args) => Run(null, args);

    /// Runs the game; whileRunning is called once it has started, with the process.
    public void Run(Action<Process> whileRunning, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tinderloft.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TINDERLOFT_PERSISTENT_FOLDER"] = PersistentFolder;
        using var p = Process.Start(psi);
        // Both streams are read at the same time, because a child that fills one unread pipe would
        // block on it. Output ends up as standard output followed by standard error.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        whileRunning?.Invoke(p);
        Output = output.Result;
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not stop: " + Output);
        }
        Output += err.Result;
        ExitCode = p.ExitCode;
    }

    public void Dispose()
    {
        // A run that never created the folder ends here too, since DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
