using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.App.Tests;

/// The whole road in a real window: the development server, the host in the player profile with an
/// empty data folder, real pointer clicks through the update screen, then the game; and a second
/// launch that downloads nothing. It runs on an X display of its own, so that other window tests
/// running at the same time neither cover its window nor take its clicks.
public sealed partial class RoadTests : RoadRig
{
    // A still screen is paced to the display's rate: uncapped, software GL kept six to eight cores
    // busy. The bound is generous because the machine running the tests is loaded.
    const double IdleCoreLimit = 2.5;

    static void AssertIdleCost(Process p, string screen)
    {
        Thread.Sleep(1000);
        p.Refresh();
        var before = p.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(4000);
        p.Refresh();
        double cores = (p.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds;
        Assert.True(cores < IdleCoreLimit, $"{screen} kept {cores:F2} cores busy");
    }

    [Fact]
    public void A_new_player_clicks_through_the_update_into_the_game_and_a_second_launch_downloads_nothing()
    {
        StartDisplay();
        PrepareContentAndServer();

        var host = Launch();
        try
        {
            ClickIntoTheGame(Click);
            WaitFor("Network: greeting Welcome to the Tinderloft demo server");
            WaitFor("初始化完成关闭更新的UI");
            Thread.Sleep(500);
            var shot = Screenshot("road-game.png");
            Assert.True(Count(shot, new Color(220, 60, 60)) > 100, "no character on screen");
            Assert.True(Count(shot, new Color(70, 130, 80)) > 2000, "no map on screen");
            Assert.True(Logged("Panel: the news banner from the content server is shown"));
            Assert.Contains(serverOut, l => l.Contains("/news.unity3d") && l.EndsWith("200"));
            Click(700, 380);                      // a cell: the hero walks there by a path request
            WaitFor("Map: the hero arrived at 5,2");
            Click(326, 144);                      // the panel's sound button
            WaitFor("Panel: sound effect");
            // The warm-up that prepares Lua and the update package while the window opens did its work.
            Assert.False(Logged("Start-up warm-up:"), Log());
        }
        finally { Stop(host); }

        int before = serverOut.Count(l => l.StartsWith("GET "));
        File.Delete(PlayerLog);
        host = Launch();
        try
        {
            Window();
            WaitFor("收到消息 22222");
            Assert.DoesNotMatch(@"(?m)^\d+\.\d  \d+\r?$", Log());
            AssertIdleCost(host, "the update screen");
            Click(568, 435);
            WaitFor("Game.OnInitOK: hello from lua_logic, content version 2");
            AssertIdleCost(host, "the map");
            var gets = serverOut.Where(l => l.StartsWith("GET ")).Skip(before).ToArray();
            Assert.Single(gets);
            Assert.StartsWith("GET /files.txt?v=", gets[0]);
            Thread.Sleep(500);
            var shot = Screenshot("road-second.png");
            Assert.True(Count(shot, new Color(220, 60, 60)) > 100, "no character on screen");
        }
        finally { Stop(host); }
    }
}
