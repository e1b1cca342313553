using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests;

public class SettingsTests : EngineFixture
{
    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        Rt.Settings.SetInt("Tinderloft_BackSound", 0);
        Rt.Settings.SetFloat("volume", 0.25f);
        Rt.Settings.SetString("language", "en\tzh\n中文");
        Rt.Settings.SetString("gone", "x");
        Rt.Settings.DeleteKey("gone");

        var again = new Settings(Rt.Settings.FilePath);
        Assert.Equal(0, again.GetInt("Tinderloft_BackSound", 1));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("en\tzh\n中文", again.GetString("language"));
        Assert.False(again.HasKey("gone"));
        // A key of another kind reads as the fallback.
        Assert.Equal(7, again.GetInt("language", 7));
    }

    [Fact]
    public void A_write_leaves_no_temporary_file_and_a_malformed_line_is_skipped()
    {
        Rt.Settings.SetInt("a", 1);
        Assert.False(File.Exists(Rt.Settings.FilePath + ".tmp"));
        File.AppendAllText(Rt.Settings.FilePath, "garbage line\n");
        var again = new Settings(Rt.Settings.FilePath);
        Assert.Equal(1, again.GetInt("a"));
    }
}
