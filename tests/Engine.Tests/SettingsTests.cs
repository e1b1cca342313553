/*
 * Checks that the settings store keeps its values in a file and copes with damage to that file.
 * Each test writes through the fixture's Rt.Settings or straight to its FilePath, then builds a
 * second Settings on the same path, so the asserted values come from disk and not from memory. The
 * file holds one line per key: kind, key and value, split by tabs and ended by a line feed.
 */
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
        // Tab and line feed also separate fields and lines in the file, so this value survives
        // only if the store escapes them.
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
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Rt.Settings.FilePath), "*.tmp"));
        File.AppendAllText(Rt.Settings.FilePath, "garbage line\n");
        var again = new Settings(Rt.Settings.FilePath);
        Assert.Equal(1, again.GetInt("a"));
    }

    [Fact]
    public void A_reader_never_sees_an_empty_or_cut_file_while_a_writer_saves()
    {
        // 1000 values of 300 characters make each save rewrite over 300,000 characters, which
        // gives the reader time to meet a half-written file if saves were done in place.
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
        // The second condition forces at least one read even if the writer ends first.
        while (writer.IsAlive || reads == 0)
        {
            var text = File.ReadAllText(path);
            reads++;
            // Each of the 1000 lines ends in a line feed, so a whole file splits into 1001 pieces,
            // the last one empty.
            if (text.Length == 0 || text[^1] != '\n' || text.Split('\n').Length != keys + 1) bad++;
        }
        Assert.True(writer.Join(60_000));
        Assert.Equal(0, bad);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path), "*.tmp"));
        Assert.Equal(199, new Settings(path).GetInt("k0"));
    }

    [Fact]
    public void A_hand_edited_number_that_does_not_parse_is_skipped_and_gives_the_default()
    {
        // Three of these five lines fail: a word as an int, a number beyond the int range, and
        // NaNx as a float. NaN itself is a valid float.
        File.WriteAllText(Rt.Settings.FilePath, "i\tloud\tloud\ni\thuge\t99999999999\nf\tratio\tNaNx\ni\tok\t5\nf\tnan\tNaN\n");
        var warnings = 0;
        System.Action<string, string, LogLevel> hook = (t, _, l) => { if (l == LogLevel.Warning && t.StartsWith("Settings: skipped a malformed line")) warnings++; };
        Log.MessageLogged += hook;
        Settings s;
        // Lines are parsed in the constructor, so the hook is needed just around it. The event is
        // static and would keep the hook for later tests if it were not removed.
        try { s = new Settings(Rt.Settings.FilePath); }
        finally { Log.MessageLogged -= hook; }
        Assert.Equal(3, warnings);
        Assert.Equal(7, s.GetInt("loud", 7));
        Assert.Equal(7, s.GetInt("huge", 7));
        Assert.Equal(0.5f, s.GetFloat("ratio", 0.5f));
        Assert.False(s.HasKey("loud"));
        Assert.Equal(5, s.GetInt("ok"));
        Assert.True(float.IsNaN(s.GetFloat("nan")));
    }
}
