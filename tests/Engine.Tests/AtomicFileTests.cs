/*
 * Puts AtomicFile.Commit under contention with 41 threads, one per target. Each thread writes its
 * own part file, waits at a barrier for the others, then commits, storing any exception in its own
 * slot of a shared array. The main thread joins them all before reading the array and the files,
 * so the checks need no lock.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests;

/// Commits from many threads at once share their flushes; each still lands whole under its own
/// name, and a commit that cannot land fails alone.
public sealed class AtomicFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("tl-atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    static FileStream Part(string target, byte[] bytes)
    {
        var fs = new FileStream(target + AtomicFile.PartSuffix, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        return fs;
    }

    [Fact]
    public void Commits_made_together_each_land_whole_and_one_that_cannot_fails_alone()
    {
        var other = Directory.CreateDirectory(Path.Combine(folder, "sub")).FullName;
        var targets = Enumerable.Range(0, 40).Select(i => Path.Combine(i % 2 == 0 ? folder : other, "f" + i)).ToArray();
        // A folder of the same name as one target: its rename must fail, the others not.
        var blocked = Path.Combine(folder, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        var all = targets.Append(blocked).ToArray();
        var failures = new Exception[all.Length];
        // The count must equal the number of threads: with one thread too few, SignalAndWait would
        // never return.
        using var start = new Barrier(all.Length);
        var threads = all.Select((t, i) => new Thread(() =>
        {
            // Length and fill byte both follow the index: f3 holds 5003 bytes of value 3, so a
            // mixed-up or cut-off file fails the comparison.
            var fs = Part(t, Enumerable.Repeat((byte)i, 5000 + i).ToArray());
            start.SignalAndWait();
            try { AtomicFile.Commit(fs, t + AtomicFile.PartSuffix, t); }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a commit did not end");

        for (int i = 0; i < targets.Length; i++)
        {
            Assert.Null(failures[i]);
            Assert.Equal(Enumerable.Repeat((byte)i, 5000 + i).ToArray(), File.ReadAllBytes(targets[i]));
            Assert.False(File.Exists(targets[i] + AtomicFile.PartSuffix));
        }
        // The blocked target was appended last, so its slot is the final one.
        Assert.IsAssignableFrom<IOException>(failures[^1]);
        Assert.True(Directory.Exists(blocked));
    }
}
