using System.Linq;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// The update run's log lines name the list and each pending file by their full address.
public class UpdateLogLineTests : UpdateFixture
{
    [Fact]
    public void The_list_and_the_pending_files_are_logged_with_the_full_address()
    {
        var file = ("x64/lua_main.unity3d", Content("x64/lua_main.unity3d"));
        Publish(new[] { file });
        Extracted();
        StartGameManager();
        RunToEnd();
        Assert.True(Succeeded);
        var list = Assert.Single(Logs, l => l.text.StartsWith("LoadUpdate---->>>"));
        Assert.Equal(LogLevel.Warning, list.level);
        Assert.Matches("^LoadUpdate---->>>" + System.Text.RegularExpressions.Regex.Escape(Primary.BaseUrl + "/files.txt?v=") + @"\d{14}$", list.text);
        var pending = Assert.Single(Logs, l => l.text.Contains("tobe download file => "));
        Assert.Contains("tobe download file => " + Primary.BaseUrl + "/x64/lua_main.unity3d?v=", pending.text);
    }

    [Theory]
    [InlineData("https://cdn.example.com/game/files.txt?v=1", "https://cdn.example.com/game/files.txt?v=1")]
    [InlineData("https://user:secret@cdn.example.com/game/files.txt?v=1", "https://cdn.example.com/game/files.txt?v=1")]
    [InlineData("not an address", "not an address")]
    public void A_logged_address_keeps_no_credentials(string address, string logged) =>
        Assert.Equal(logged, ContentServer.ForLog(address));
}
