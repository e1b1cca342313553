using System.Linq;
using System.Text;

namespace Tinderloft.Tests;

/// The update run's edges: the size at which the player is asked, and the order of its last messages.
public class UpdateEdgeTests : UpdateFixture
{
    // The list gives whole kilobytes: 1023 bytes are listed as 0 KB and fetched without asking.
    [Theory]
    [InlineData(1024, 1)]
    [InlineData(1023, 0)]
    public void The_player_is_asked_from_a_total_of_one_kilobyte(int bytes, int questions)
    {
        Publish(new[] { ("a.unity3d", Content("a", bytes)) });
        Extracted(("a.unity3d", Encoding.ASCII.GetBytes("stale")));
        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded);
        Assert.Equal(questions, Count(NotiConst.UPDATE_CONFIRM));
        AssertDataEqualsPublished();
    }

    // The screen shows the end's text before the hand-over to the game, with or without transfers.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_text_reaches_the_screen_before_Initialized(bool stale)
    {
        var file = ("a.unity3d", Content("a", 3000));
        Publish(new[] { file });
        if (stale) Extracted(("a.unity3d", Encoding.ASCII.GetBytes("stale")));
        else Extracted(file);
        StartGameManager();
        RunToEnd();
        var names = Got.Select(g => g.name == NotiConst.UPDATE_MESSAGE ? ((ProgressMessageBody)g.body).Content : g.name).ToList();
        int end = names.IndexOf("更新完成,正在进入游戏...");
        Assert.InRange(end, 0, names.Count - 1);
        Assert.InRange(names.IndexOf(NotiConst.INITIALIZED), end + 1, names.Count - 1);
        Assert.Equal(1, Count(NotiConst.INITIALIZED));
    }
}
