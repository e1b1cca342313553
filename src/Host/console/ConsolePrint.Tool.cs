using System;
using System.Diagnostics;
using System.IO;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft;

/// The desktop side on a Windows desktop: the batch file that starts the tool, and the restart.
public static partial class ConsolePrint
{
    public const string DesktopBuild = "Tallowby2.exe";

    /// Writes "Tools/console.bat", chooses the tool's port and starts the tool once per run.
    public static void openConsole()
    {
        var tools = Path.Combine(Environment.CurrentDirectory, "Tools");
        Directory.CreateDirectory(tools);
        using (var file = new StreamWriter(Path.Combine(tools, "console.bat"), false, new UTF8Encoding(false)))
        {
            int port;
            if (Runtime.Current.Platform.IsEditor)
            {
                int.TryParse(m_UDPServerPort, out port);
                bool free = PortIsAvailable(port);
                Log.Info(free + "是否可以使用");
                // A tool already listens there: messages go to it, and no second one starts.
                if (!free && !multiClient) return;
                if (!free) port = GetFirstAvailablePort();
            }
            else port = GetFirstAvailablePort();
            m_UDPServerPort = port.ToString();
            file.Write("py DebugTool.py " + port + "\r\n");
        }
        if (m_ChildProcess != null) return;
        m_ChildProcess = Launcher.Start(new ProcessStartInfo("console.bat") { WorkingDirectory = tools, UseShellExecute = true });
    }

    /// Starts the desktop build that sits beside this executable and quits; elsewhere logs and runs on.
    public static void Restart()
    {
        try
        {
            if (!OnWindowsDesktop) throw new PlatformNotSupportedException(DesktopBuild + " runs only on a Windows desktop");
            var build = Path.Combine(AppContext.BaseDirectory, DesktopBuild);
            Launcher.Start(new ProcessStartInfo(build) { WorkingDirectory = Environment.CurrentDirectory, UseShellExecute = false })?.Dispose();
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Exception(e, "ConsolePrint: " + DesktopBuild + " could not be started");
            return;
        }
        Runtime.Current.Quit();
    }
}
