/*
 * Runs file copying, reading, deleting, archive extraction and Base64 decoding against named
 * pipes, devices, symbolic links and oversized input on the real file system. The constructor lays
 * out a work folder and, beside it, an outside folder holding one marker file. Tests plant links
 * that lead outside and then check through AssertOutsideIntact, or by missing files, that nothing
 * was changed or copied there. Calls that could block go through Bounded. The extraction tests
 * pack an archive with Obb and pass it to ReadObb, which sets static service paths for the length
 * of one call.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.IO.Compression;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Hostile;

/// File operations over pipes, devices and links: they end, stay inside their folders and never
/// reach through a link to what lies outside.
public class FileLinkTests : HostFixture
{
    readonly string work;
    /// <summary>
    /// A sibling of work, so a link followed out of work lands here and leaves a trace.
    /// </summary>
    readonly string outside;

    public FileLinkTests()
    {
        work = Path.Combine(Folder, "work");
        outside = Path.Combine(Folder, "outside");
        Directory.CreateDirectory(work);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
    }

    /// <summary>
    /// Opening a pipe for reading waits until some process opens it for writing. No test here does,
    /// so code that opens one blindly blocks.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { RedirectStandardError = true });
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "mkfifo failed");
    }

    // A hang shows as a failed test, not a test run that never ends.
    static void Bounded(Action action)
    {
        Exception failure = null;
        // An exception that escapes a thread would end the whole test process, so it is caught
        // here and thrown again on the test's thread. As a background thread, a stuck action
        // cannot keep the process alive after the test has failed.
        var run = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        run.Start();
        Assert.True(run.Join(30_000), "the operation did not end");
        if (failure != null) throw failure;
    }

    void AssertOutsideIntact() => Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));

    [Fact]
    public void Copying_and_reading_take_regular_files_only_and_skip_pipes_and_devices()
    {
        var src = Path.Combine(work, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        MakeFifo(Path.Combine(src, "pipe"));
        // Reading /dev/zero never reaches an end, so following this link would hang or fill the
        // disk.
        File.CreateSymbolicLink(Path.Combine(src, "zero"), "/dev/zero");
        var dst = Path.Combine(work, "dst");

        Bounded(() => Util.MoveFile(src, dst));
        Assert.Equal("a", File.ReadAllText(Path.Combine(dst, "a.txt")));
        Assert.False(File.Exists(Path.Combine(dst, "pipe")));
        Assert.False(File.Exists(Path.Combine(dst, "zero")));
        // One log entry for the pipe and one for the device link; a.txt adds none.
        Assert.Equal(2, CountLogs("not a regular file"));

        Bounded(() =>
        {
            var e = Assert.Throws<IOException>(() => Util.GetFileText(Path.Combine(src, "pipe")));
            Assert.Equal("GetFileText: pipe is not a regular file", e.Message);
            Assert.Throws<IOException>(() => Util.GetFileText(Path.Combine(src, "zero")));
        });
        // The plain file in the same folder still reads, so the refusals depend on the kind of
        // file and not on the folder.
        Assert.Equal("a", Util.GetFileText(Path.Combine(src, "a.txt")));
    }

    [Fact]
    public void A_copy_into_its_own_source_is_refused_and_folder_links_are_not_followed()
    {
        var src = Path.Combine(work, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "sub", "b.txt"), "b");
        // This link points back at its own ancestor, so a copy that followed it would descend
        // without end. The away link below leads to the marker file instead.
        Directory.CreateSymbolicLink(Path.Combine(src, "sub", "loop"), src);
        Directory.CreateSymbolicLink(Path.Combine(src, "away"), outside);

        // The target lies inside the source, so the copy would keep meeting its own output. The
        // missing sub/sub folder shows that the refusal came before anything was written.
        Bounded(() => Util.MoveFile(src, Path.Combine(src, "sub")));
        Assert.Equal(1, CountLogs("lies inside the source"));
        Assert.False(Directory.Exists(Path.Combine(src, "sub", "sub")));

        var dst = Path.Combine(work, "dst");
        Bounded(() => Util.MoveFile(src, dst));
        Assert.Equal("b", File.ReadAllText(Path.Combine(dst, "sub", "b.txt")));
        Assert.False(Directory.Exists(Path.Combine(dst, "sub", "loop")));
        Assert.False(Directory.Exists(Path.Combine(dst, "away")));
        // One entry for loop and one for away.
        Assert.Equal(2, CountLogs("skipped the folder link"));
    }

    [Fact]
    public void Deleting_a_folder_removes_links_themselves_at_every_level()
    {
        // Here the argument itself is a link: deleting must remove the link and leave the folder
        // it points to.
        var top = Path.Combine(work, "top-link");
        Directory.CreateSymbolicLink(top, outside);
        Util.DeleteDirectory(top);
        Assert.False(Directory.Exists(top));
        AssertOutsideIntact();

        var tree = Path.Combine(work, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "deep"));
        // The same rule one level further down, where a recursive delete meets a folder link, and
        // next to it a link to a single file.
        Directory.CreateSymbolicLink(Path.Combine(tree, "deep", "inner-link"), outside);
        File.CreateSymbolicLink(Path.Combine(tree, "file-link"), Path.Combine(outside, "keep.txt"));
        Util.DeleteDirectory(tree);
        Assert.False(Directory.Exists(tree));
        AssertOutsideIntact();
    }

    /// <summary>
    /// Create mode refuses an existing file and the path is fixed, so a test can call this once.
    /// The archive is completed when zip is disposed on return, and each entry's stream closes
    /// before the next entry opens.
    /// </summary>
    string Obb(params (string name, byte[] data)[] entries)
    {
        var obb = Path.Combine(Folder, "main.obb");
        using var zip = ZipFile.Open(obb, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
            using (var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open()) s.Write(data);
        return obb;
    }

    void ReadObb(string obb)
    {
        Services.ExpansionFiles.Folder = Folder;
        Services.ExpansionFiles.MainPath = obb;
        // The paths are static, so they are cleared even when ReadObb throws, as the cap test
        // expects it to; otherwise they would leak into later tests.
        try { new GameObject("M").AddComponent<Main>().ReadObb(); }
        finally
        {
            Services.ExpansionFiles.Folder = null;
            Services.ExpansionFiles.MainPath = null;
        }
    }

    [Fact]
    public void Extraction_never_writes_through_a_link_already_in_the_target()
    {
        var assets = Path.Combine(Rt.Platform.PersistentDataFolder, "tinderloft", "assets");
        Directory.CreateDirectory(assets);
        // Both links exist before extraction: out would carry a new file into the outside folder,
        // and files.txt would overwrite the marker.
        Directory.CreateSymbolicLink(Path.Combine(assets, "out"), outside);
        File.CreateSymbolicLink(Path.Combine(assets, "files.txt"), Path.Combine(outside, "keep.txt"));

        ReadObb(Obb(("assets/out/evil.txt", "evil"u8.ToArray()), ("assets/files.txt", "list"u8.ToArray())));

        Assert.False(File.Exists(Path.Combine(outside, "evil.txt")));
        Assert.Equal(1, CountLogs("skipped an entry outside the target folder: assets/out/evil.txt"));
        AssertOutsideIntact();
        // A null LinkTarget means files.txt is now a regular file: the link was replaced, not
        // written through.
        Assert.Null(new FileInfo(Path.Combine(assets, "files.txt")).LinkTarget);
        Assert.Equal("list", File.ReadAllText(Path.Combine(assets, "files.txt")));
    }

    [Fact]
    public void Extraction_and_decoding_stop_at_their_caps_with_a_clear_error()
    {
        // The caps are static and shared, so the old values are put back in the finally block
        // whatever the outcome.
        long savedExtract = Main.ExtractMaxBytes, savedDecode = Util.DecodeMaxBytes;
        try
        {
            Main.ExtractMaxBytes = 1 << 20;
            // 8 MiB of zeros packs into less than 64 KiB, so only counting the inflated bytes can
            // catch it against the 1,048,576 byte cap.
            var obb = Obb(("assets/small.txt", new byte[1000]), ("assets/bomb.bin", new byte[8 << 20]));
            Assert.True(new FileInfo(obb).Length < 64 << 10);
            var e = Assert.Throws<LimitExceededException>(() => ReadObb(obb));
            Assert.Equal("ReadObb: the expansion file inflates past the 1048576 bytes allowed", e.Message);
            var assets = Path.Combine(Rt.Platform.PersistentDataFolder, "tinderloft", "assets");
            // The entry before the oversized one stays on disk, while the oversized one leaves no
            // partial file.
            Assert.Equal(1000, new FileInfo(Path.Combine(assets, "small.txt")).Length);
            Assert.False(File.Exists(Path.Combine(assets, "bomb.bin")));

            Util.DecodeMaxBytes = 1 << 20;
            // Four Mi characters encode to fewer than 65,536, so the encoder compresses the text
            // and decoding needs a cap of its own.
            var code = Util.EncodeBase64(new string('x', 4 << 20));
            Assert.True(code.Length < 64 << 10);
            Assert.Equal("DecodeBase64: the text inflates past the 1048576 bytes allowed",
                Assert.Throws<LimitExceededException>(() => Util.DecodeBase64(code)).Message);
            Assert.Throws<LimitExceededException>(() => Util.DecodeBase64ForLoop(code));
            // The cap is inclusive: exactly 1,048,576 characters still decode.
            Assert.Equal(1 << 20, Util.DecodeBase64(Util.EncodeBase64(new string('x', 1 << 20))).Length);
        }
        finally
        {
            Main.ExtractMaxBytes = savedExtract;
            Util.DecodeMaxBytes = savedDecode;
        }
    }
}
