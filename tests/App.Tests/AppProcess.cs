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

    /// Runs the game; whileRunning is called once it has started, with the process. The game and the
    /// helper together have two minutes; past that the game is killed and the test fails.
    public void Run(Action<Process> whileRunning, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tinderloft.dll");
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TINDERLOFT_PERSISTENT_FOLDER"] = PersistentFolder;
        var exit = Bounded.Run(psi, 120, whileRunning);
        Output = exit.Output;
        if (exit.TimedOut) throw new TimeoutException("the game did not stop: " + Output);
        ExitCode = exit.Code;
    }

    public void Dispose()
    {
        // A run that never created the folder ends here too, since DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
