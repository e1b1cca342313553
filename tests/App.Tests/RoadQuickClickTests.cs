using System.IO;
using System.Text.RegularExpressions;
using System.Threading;

namespace Tinderloft.App.Tests;

/// The road again with quick clicks: `xdotool click 1` sends the press and the release back to
/// back, so both fall inside one frame. Each must still be a click, on the update screen's buttons,
/// on a map cell and on the failure alert.
public sealed partial class RoadTests
{
    static void QuickClick(int x, int y, int times = 1)
    {
        var window = Window();
        Tool("xdotool", "mousemove", (window.x + x).ToString(), (window.y + y).ToString());
        Thread.Sleep(150);
        Tool("xdotool", "click", "--repeat", times.ToString(), "--delay", "0", "1");
        Thread.Sleep(250);
    }

    // From the first window through the size question, the privacy panel and sign-in into the game.
    void ClickIntoTheGame(System.Action<int, int> click)
    {
        Window();
        // The size question: the server has a newer script and a new picture.
        Assert.True(Until(() => Regex.IsMatch(Log(), @"(?m)^\d+\.\d  \d+\r?$"), 60), "no size question:\n" + Log());
        Thread.Sleep(300);
        click(568, 388);                      // confirm the download
        WaitFor("收到消息 22222");                     // the sign-in state
        click(591, 504);                      // open the privacy panel
        Thread.Sleep(300);
        click(428, 502);                      // accept it
        click(568, 435);                      // enter the game
        WaitFor("Game.OnInitOK: hello from lua_logic, content version 2");
    }

    [Fact]
    public void Quick_clicks_reach_the_update_screen_the_map_and_the_failure_alert()
    {
        StartDisplay();
        PrepareContentAndServer();

        var host = Launch();
        try
        {
            ClickIntoTheGame((x, y) => QuickClick(x, y));
            WaitFor("初始化完成关闭更新的UI");
            Thread.Sleep(500);
            QuickClick(700, 380);                 // a cell: the hero walks there
            WaitFor("Map: the hero arrived at 5,2", 30);
            // Two clicks back to back on the panel's sound button (most often inside one frame) are two.
            QuickClick(326, 144, 2);
            Assert.True(Until(() => Regex.Matches(Log(), "Panel: sound effect").Count == 2, 30), "not two sound effects:\n" + Log());
            Thread.Sleep(500);
            Assert.Equal(2, Regex.Matches(Log(), "Panel: sound effect").Count);
        }
        finally { Stop(host); }

        // With the content server gone the update fails; the alert's confirm quits the game.
        Stop(server);
        server = null;
        File.Delete(PlayerLog);
        host = Launch();
        try
        {
            Window();
            WaitFor("LoadUpdate---->>>");
            // The alert follows the refused connections; nothing else lies under its confirm.
            Assert.True(Until(() =>
            {
                QuickClick(428, 402);
                return host.WaitForExit(2_000);
            }, 40), "the alert's confirm did not quit:\n" + Log());
        }
        finally { Stop(host); }
    }
}
