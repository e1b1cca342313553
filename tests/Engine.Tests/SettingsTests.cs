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
    public void A_malformed_line_is_skipped()
    {
        Rt.Settings.SetInt("a", 1);
        File.AppendAllText(Rt.Settings.FilePath, "garbage line\n");
        var again = new Settings(Rt.Settings.FilePath);
        Assert.Equal(1, again.GetInt("a"));
    }

    [Fact]
    public void A_reader_never_sees_an_empty_or_cut_file_while_a_writer_saves()
    {
        const int keys = 1000;
        var filler = new string('x', 300);
        for (int i = 0; i < keys; i++) Rt.Settings.SetString("k" + i, filler);
        var path = Rt.Settings.FilePath;
        int saves = 0;
        var writer = new System.Threading.Thread(() =>
        {
            for (; saves < 200; saves++) Rt.Settings.SetInt("k0", saves);
        });
        writer.Start();
        int reads = 0, bad = 0;
        while (writer.IsAlive || reads == 0)
        {
            var text = File.ReadAllText(path);
            reads++;
            if (text.Length == 0 || text[^1] != '\n' || text.Split('\n').Length != keys + 1) bad++;
        }
        Assert.True(writer.Join(60_000));
        Assert.Equal(0, bad);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(199, new Settings(path).GetInt("k0"));
    }
}
