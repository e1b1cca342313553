using Tinderloft.Engine;

namespace Tinderloft;

/// The developer console's entry points used by the boot component.
public static class ConsolePrint
{
    public static bool Started { get; private set; }

    public static void Init()
    {
        Started = true;
        Log.Info("ConsolePrint: developer console is not available on this platform.");
    }

    public static void Restart() { }

    public static void Shutdown() { Started = false; }
}
