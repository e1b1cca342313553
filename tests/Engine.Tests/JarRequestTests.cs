/*
 * Reads entries of small zip archives back through WebRequest and checks the finished request's
 * text, bytes, code and error. MakeArchive writes the archive into the fixture's folder, then Done
 * takes an address and returns the request once it has ended. The cap on asset bytes is static, so
 * the test that lowers it restores the old value in a finally block.
 */
using System.IO;
using System.IO.Compression;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft.Engine.Tests;

/// "jar:file://ARCHIVE!/PATH" addresses, as an Android package holds its assets: the entry's bytes
/// come back like a file's, and an entry that is missing, leaves the archive's folder, is stored
/// twice or inflates past the cap ends the request with an error.
public class JarRequestTests : EngineFixture
{
    /// <summary>
    /// Create mode refuses a file that already exists, so a folder takes one call. It does accept
    /// two entries of one name, which the doubled entry needs. Disposing the archive on return
    /// writes the zip's directory, so the file is complete before a request opens it.
    /// </summary>
    string MakeArchive(params (string name, byte[] bytes)[] entries)
    {
        var path = Path.Combine(Folder, "base.apk");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(bytes);
        }
        return path;
    }

    static WebRequest Done(string url)
    {
        var r = WebRequest.Get(url);
        // Up to 2000 sleeps of 5 ms give the request about ten seconds. No frame runs meanwhile,
        // so it has to end without the loop.
        for (int i = 0; i < 2000 && !r.IsDone; i++) System.Threading.Thread.Sleep(5);
        Assert.True(r.IsDone, url);
        return r;
    }

    [Fact]
    public void An_entry_of_the_archive_reads_like_a_file_with_one_slash_or_more_before_the_path()
    {
        var apk = MakeArchive(("assets/files.txt", Encoding.UTF8.GetBytes("a|b|1\n")), ("assets/lua/x.unity3d", new byte[] { 1, 2, 3 }));
        foreach (var prefix in new[] { "jar:file://", "jar:file:///" })
        {
            var list = Done(prefix + apk + "!/assets/files.txt");
            Assert.Null(list.Error);
            Assert.Equal(200, list.ResponseCode);
            Assert.Equal("a|b|1\n", list.Text);
            Assert.Equal(1f, list.Progress);
            Assert.Equal(new byte[] { 1, 2, 3 }, Done(prefix + apk + "!/assets/lua/x.unity3d").Bytes);
        }
    }

    [Theory]
    [InlineData("!/assets/missing.txt", "Cannot connect to destination host")]
    [InlineData("!/assets/../secret.txt", "leaves the archive's folder")]
    [InlineData("!//etc/passwd", "leaves the archive's folder")]
    [InlineData("!/assets/./files.txt", "leaves the archive's folder")]
    [InlineData("!/assets/twice.txt", "twice")]
    [InlineData("!/assets/big.bin", "allowed")]
    [InlineData("", "no \"!/\"")]
    public void A_bad_entry_fails_the_request_with_a_clear_error(string tail, string error)
    {
        // secret.txt exists at the archive's root, so "../secret.txt" has to fail for its path and
        // not as a missing entry. The 4096 zero bytes deflate to far less than 1024, so it is
        // their inflated size that breaks the cap.
        var apk = MakeArchive(("assets/files.txt", new byte[] { 1 }), ("secret.txt", new byte[] { 2 }),
            ("assets/twice.txt", new byte[] { 3 }), ("assets/twice.txt", new byte[] { 4 }), ("assets/big.bin", new byte[4096]));
        long cap = BundleLimits.MaxAssetBytes;
        BundleLimits.MaxAssetBytes = 1024;
        try
        {
            var r = Done("jar:file://" + apk + tail);
            Assert.Contains(error, r.Error);
            Assert.Null(r.Bytes);
            Assert.Equal(0, r.ResponseCode);
        }
        finally { BundleLimits.MaxAssetBytes = cap; }
    }

    [Fact]
    public void A_missing_or_broken_archive_fails_the_request()
    {
        Assert.Equal("Cannot connect to destination host", Done("jar:file://" + Path.Combine(Folder, "none.apk") + "!/assets/a").Error);
        var broken = Path.Combine(Folder, "broken.apk");
        File.WriteAllText(broken, "not a zip");
        Assert.NotNull(Done("jar:file://" + broken + "!/assets/a").Error);
    }
}
