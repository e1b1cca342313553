using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft.App.Tests;

/// In a real window the Android profile's plug-in puts text on the X clipboard, where another
/// program reads it, and answers the monitor's refresh rate or fails when the display has none.
public class DesktopPluginWindowTests
{
    [Fact]
    public void CopyToBoard_reaches_the_x_clipboard_and_freshRate_answers_the_monitor()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the window tests under xvfb-run (./test.sh does)");
        var folder = Path.Combine(Path.GetTempPath(), "tl-plugin-" + Guid.NewGuid().ToString("N"));
        var platform = new PlatformInfo
        {
            Code = PlatformCode.Android,
            DataFolder = Path.Combine(folder, "data"),
            PersistentDataFolder = Path.Combine(folder, "persistent"),
        };
        var rt = Runtime.Start(new RaylibBackend(320, 240, "plugin"), platform);
        try
        {
            AndroidStandIns.Install(Screen.Height, Path.Combine(folder, "Pictures"));
            rt.RunFrame();
            CallJava.copyToBoard("邀请码 TL-42");
            // The window answers the reader's request while its frames poll events.
            var read = Task.Run(() => Bounded.Run("xclip", 20, "-selection", "clipboard", "-o"));
            var sw = Stopwatch.StartNew();
            while (!read.IsCompleted && sw.Elapsed < TimeSpan.FromSeconds(30)) rt.RunFrame();
            Assert.True(read.IsCompleted, "xclip did not finish");
            var exit = Bounded.Result(read, 1);
            Assert.Equal(0, exit.Code);
            Assert.Equal("邀请码 TL-42", exit.Output.TrimEnd('\n'));

            int rate = Screen.RefreshRate;
            if (rate > 0) Assert.Equal((float)rate, CallJava.freshRate());
            else Assert.Contains("refresh rate is unknown", Assert.Throws<JavaException>(() => CallJava.freshRate()).Message);
        }
        finally
        {
            JavaBridge.Clear();
            PlatformServices.Reset();
            rt.Shutdown();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
