/*
 * Pins down the general helpers of Util: digests, the compressed Base64 form, number conversion,
 * ids, file sizes, copying and the clock. Expected values are written out or come from another
 * implementation, so an encoder and decoder that are wrong in the same way do not pass. Each test
 * instance works in its own temporary folder, created in the constructor and deleted in Dispose.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Tinderloft.Tests;

public class CodecTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tl-codec-" + Guid.NewGuid().ToString("N"));

    public CodecTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The same digest is expected for the string and for a file holding its UTF-8 bytes, so the
    /// Chinese case fails if the text is hashed in another encoding.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_text_and_file_agree_with_known_digests(string text, string digest)
    {
        Assert.Equal(digest, Util.md5(text));
        var f = Path.Combine(dir, "f");
        File.WriteAllBytes(f, Encoding.UTF8.GetBytes(text));
        Assert.Equal(digest, Util.md5file(f));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Md5file_digests_a_read_only_file()
    {
        var f = Path.Combine(dir, "ro");
        File.WriteAllBytes(f, Encoding.UTF8.GetBytes("abc"));
        // Mode 0444 makes an attempt to open the file for writing fail for an ordinary user, so
        // the digest must come from a read-only open.
        File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Root writes through file modes; an immutable file refuses a writer even to root.
        bool immutable = Environment.IsPrivilegedProcess && Chattr("+i", f);
        try
        {
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(f));
        }
        finally
        {
            // The flag has to come off before Dispose, because an immutable file cannot be
            // deleted.
            if (immutable) Chattr("-i", f);
        }
    }

    /// <summary>
    /// Reports success only for exit code 0 within ten seconds; a program that cannot be started
    /// raises Win32Exception and counts as false.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start("chattr", new[] { flag, path });
            return p.WaitForExit(10000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void Md5file_of_a_missing_file_raises_its_own_message()
    {
        // Assert.Throws accepts only the exact type, so a FileNotFoundException that escaped
        // unwrapped would fail here.
        var e = Assert.Throws<Exception>(() => Util.md5file(Path.Combine(dir, "none")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("中文 and Latin, 12345")]
    public void The_compressed_form_round_trips_and_starts_with_the_header(string text)
    {
        var code = Util.EncodeBase64(text);
        // The header bytes 0x78 0x9C begin with the bits 011110 001001, which are 30 and 9, or "e"
        // and "J" in Base64.
        Assert.StartsWith("eJ", code);
        var bytes = Convert.FromBase64String(code);
        Assert.Equal(new byte[] { 0x78, 0x9C }, bytes[..2]);
        Assert.Equal(text, Util.DecodeBase64(code));
        Assert.Equal(text, Util.DecodeBase64ForLoop(code));
    }

    // Another inflater than the host's: the compressed part must be a finished raw DEFLATE stream.
    [Theory]
    [InlineData("", "eJwDAA==")]
    [InlineData("hello", "eJzLSM3JyQcA")]
    public void The_compressed_form_is_a_finished_stream_for_a_standard_inflater(string text, string code)
    {
        // The first code decodes to 78 9C 03 00: two header bytes and an empty final block, with
        // no checksum after it. A decoder that insists on the zlib trailer would therefore reject
        // this form.
        Assert.Equal(code, Util.EncodeBase64(text));
        var check = "import base64,sys,zlib\n" +
                    "d = zlib.decompressobj(-15)\n" +
                    "out = d.decompress(base64.b64decode(sys.argv[1])[2:])\n" +
                    "print(d.eof, out.decode())";
        var exit = Bounded.Run("python3", 10, "-c", check, code);
        Assert.False(exit.TimedOut);
        // Only the newline is trimmed, because for the empty text the line is "True " and its last
        // space belongs to the comparison.
        Assert.Equal("True " + text, exit.Output.TrimEnd('\n'));
    }

    [Fact]
    public void A_standard_zlib_stream_decodes_ignoring_its_checksum()
    {
        using var ms = new MemoryStream();
        // The inner stream must be disposed before the bytes are taken, as that writes the last
        // block and checksum; the true argument keeps the memory stream open.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, true)) z.Write(Encoding.UTF8.GetBytes("zlib text"));
        Assert.Equal("zlib text", Util.DecodeBase64(Convert.ToBase64String(ms.ToArray())));
    }

    [Fact]
    public void Three_thousand_characters_decode_the_same_both_ways()
    {
        // In UTF-8 this is 5000 bytes, as each Chinese character takes three. A read ending at
        // byte 2048 would split one of them, so a decoder working in pieces must join the bytes
        // before turning them into text.
        var text = new string('x', 1000) + new string('中', 1000) + new string('y', 1000);
        var code = Util.EncodeBase64(text);
        Assert.Equal(3000, Util.DecodeBase64ForLoop(code).Length);
        Assert.Equal(Util.DecodeBase64(code), Util.DecodeBase64ForLoop(code));
    }

    [Fact]
    public void Bad_input_empty_text_for_bad_data_and_errors_for_bad_base64()
    {
        Assert.Equal("", Util.DecodeBase64(Convert.ToBase64String(new byte[] { 0x78 })));
        // After the header, the first 0xFF announces block type 3, which DEFLATE reserves, so
        // inflating fails and the result is empty text.
        Assert.Equal("", Util.DecodeBase64(Convert.ToBase64String(new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF })));
        Assert.Throws<FormatException>(() => Util.DecodeBase64("not base64!"));
        // The loop variant differs here: the one-byte input that gives empty text above raises an
        // exception.
        Assert.ThrowsAny<Exception>(() => Util.DecodeBase64ForLoop(Convert.ToBase64String(new byte[] { 0x78 })));
        // The byte array overload is plain Base64 without header or compression, unlike the
        // overload that takes a string.
        Assert.Equal("AQID", Util.EncodeBase64(new byte[] { 1, 2, 3 }));
        Assert.Equal(new byte[] { 1, 2, 3 }, Util.decodeStandardBase64("AQID"));
        Assert.Throws<FormatException>(() => Util.decodeStandardBase64("%%"));
    }

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 becomes 2 but 3.5 becomes 4; null counts as 0 and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData("17", 17)]
    [InlineData(true, 1)]
    [InlineData(null, 0)]
    public void Int_rounds_half_to_even_and_parses(object value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// Both 0.125 and 0.375 are exact in binary, so they are true ties and show the rounding rule
    /// without representation error.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData("1.5", 1.5f)]
    public void Float_rounds_to_two_decimals_half_to_even(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Conversions_refuse_what_does_not_parse()
    {
        Assert.Throws<FormatException>(() => Util.Int("x"));
        // The value is beyond the int range and must raise an error, not wrap around; five
        // billion, also too large for an int, fits the long version.
        Assert.Throws<OverflowException>(() => Util.Int(1e12));
        Assert.Equal(5000000000L, Util.Long(5e9));
    }

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("end_", "")]
    public void Uid_keeps_the_part_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void File_sizes_are_whole_kilobytes()
    {
        var a = Path.Combine(dir, "a");
        File.WriteAllBytes(a, new byte[1023]);
        var b = Path.Combine(dir, "b");
        File.WriteAllBytes(b, new byte[2048]);
        // Division by 1024 drops the remainder, so 1023 bytes give 0. A missing file gives 0 as
        // well, so the result alone cannot tell the two apart.
        Assert.Equal(0, Util.FileSize(a));
        Assert.Equal(2, Util.FileSize(b));
        Assert.Equal(0, Util.FileSize(Path.Combine(dir, "none")));
    }

    [Fact]
    public void MoveFile_copies_a_tree_twice_with_the_platform_separator()
    {
        var src = Path.Combine(dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "top.txt"), "1");
        File.WriteAllText(Path.Combine(src, "sub", "inner.txt"), "2");
        var dst = Path.Combine(dir, "dst");
        Engine.Log.ToConsole = false;
        Util.MoveFile(src, dst);
        // The changed source shows that a second run overwrites files already at the target.
        File.WriteAllText(Path.Combine(src, "top.txt"), "3");
        Util.MoveFile(src, dst);
        Assert.Equal("3", File.ReadAllText(Path.Combine(dst, "top.txt")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(dst, "sub", "inner.txt")));
        // Despite its name, MoveFile leaves the source in place.
        Assert.True(File.Exists(Path.Combine(src, "top.txt")));
        Util.DeleteDirectory(dst);
        Assert.False(Directory.Exists(dst));
    }

    [Fact]
    public void Time_is_milliseconds_since_the_epoch()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long t = Util.GetTime();
        // The clock is read on both sides of the call, with 5 ms of slack each way for differing
        // clock sources.
        Assert.InRange(t, before - 5, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5);
    }
}
