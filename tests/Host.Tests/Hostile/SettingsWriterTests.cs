/*
 * Starts two child processes that each save the same settings file 400 times, while the test's own
 * thread keeps reading it. One thread per child waits for its exit code and output, and the read
 * loop runs until both threads end. Afterwards no save may have failed, no read may have been
 * malformed and no .tmp file may remain.
 */
using System;
using System.IO;
using System.Threading;

namespace Tinderloft.Tests.Hostile;

/// Two processes saving one settings file at once: every save succeeds and a reader only ever
/// sees a whole file.
public class SettingsWriterTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tl-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsWriterTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Two_writer_processes_never_fail_a_save_nor_show_a_cut_file()
    {
        var path = Path.Combine(dir, "prefs");
        var outputs = new (int code, string output)[2];
        var writers = new Thread[2];
        for (int w = 0; w < 2; w++)
        {
            // Each lambda needs its own copy, because w is shared by all passes of the loop.
            int id = w;
            writers[w] = new Thread(() => outputs[id] = ChildCases.Run("settings-writer", path, "w" + id));
            writers[w].Start();
        }
        int reads = 0, bad = 0;
        while (writers[0].IsAlive || writers[1].IsAlive)
        {
            if (!File.Exists(path)) { Thread.Sleep(1); continue; }
            string text;
            try { text = File.ReadAllText(path); }
            catch (FileNotFoundException) { continue; }
            reads++;
            // A whole file ends in a newline and has exactly three tab-separated fields on each
            // line.
            if (text.Length == 0 || !text.EndsWith('\n') || Array.Exists(text.TrimEnd('\n').Split('\n'), l => l.Split('\t').Length != 3)) bad++;
        }
        foreach (var t in writers) Assert.True(t.Join(120_000));
        for (int w = 0; w < 2; w++)
        {
            Assert.True(outputs[w].code == 0, outputs[w].output);
            Assert.Contains("failed 0", outputs[w].output);
        }
        Assert.True(reads > 0);
        Assert.Equal(0, bad);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
