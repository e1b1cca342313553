using System.Linq;

namespace Tinderloft.Tests.Network;

/// The log line of a connection that the scripts close says what ended it.
public class CloseReportTests : NetFixture
{
    [Fact]
    public void Closing_reports_that_the_outstanding_read_has_no_client_any_more()
    {
        using var listener = Listen();
        using var server = Connect(listener);
        Net.closeConnect();
        Assert.True(StepUntil(() => Events.Count >= 2));
        var closed = Logged.Where(t => t.Contains("Connection was closed by the server:>")).ToList();
        Assert.Equal(new[] { "[info]->Connection was closed by the server:>the outstanding read failed: there is no client any more Distype:>Exception" },
            closed.Select(Plain));
    }

    // The Util log functions wrap the text in a colour tag.
    static string Plain(string t) => System.Text.RegularExpressions.Regex.Replace(t, "<[^>]*>", "");
}
