using System;
using System.Diagnostics;

namespace Tinderloft.Engine;

/// Opens web pages in the system's browser. Tests replace Opener to see what would be opened.
public static class Browser
{
    public static Action<string> Opener { get; set; } = OpenWithDesktop;

    /// Opens an http or https address; anything else is refused and logged.
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Browser: not a web address; nothing is opened.");
            return;
        }
        Opener?.Invoke(uri.AbsoluteUri);
    }

    static void OpenWithDesktop(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Browser: " + e.Message);
        }
    }
}
