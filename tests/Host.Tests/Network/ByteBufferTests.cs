/*
 * Pins the byte format of ByteBuffer and its behaviour at the edges. Writes are compared with
 * literal hex, then read back through a second buffer built on the resulting bytes. A buffer made
 * without data only writes and one made from an array only reads, so each round trip needs two.
 * The remaining tests cover counts that don't match the data, reads past the end, wrong-mode or
 * closed use, and repeated ToBytes calls.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;

namespace Tinderloft.Tests.Network;

public class ByteBufferTests
{
    static byte[] Written(Action<ByteBuffer> write)
    {
        var b = new ByteBuffer();
        write(b);
        return b.ToBytes();
    }

    static byte[] Hex(string s) => Convert.FromHexString(s.Replace(" ", ""));

    /// <summary>
    /// Integers are laid out low byte first, but float and double high byte first. Values too wide
    /// for their field are cut without an error: 999999998 is 0x3B9AC9FE, so WriteShort keeps C9FE
    /// and writes FE C9. Only WriteBytes puts a four-byte count in front; WriteString and
    /// WriteBuffer write bare content.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Layouts => new()
    {
        { "short 1", b => b.WriteShort(1), "01 00" },
        { "short -1", b => b.WriteShort(-1), "FF FF" },
        { "short keeps the low 16 bits", b => b.WriteShort(999999998), "FE C9" },
        { "byte keeps the low 8 bits", b => b.WriteByte(0x1FF), "FF" },
        { "int 1", b => b.WriteInt(1), "01 00 00 00" },
        { "int -2", b => b.WriteInt(-2), "FE FF FF FF" },
        { "long", b => b.WriteLong(0x0102030405060708), "08 07 06 05 04 03 02 01" },
        { "float 1.0", b => b.WriteFloat(1.0f), "3F 80 00 00" },
        { "double 1.0", b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { "string abc", b => b.WriteString("abc"), "61 62 63" },
        { "string UTF-8", b => b.WriteString("中"), "E4 B8 AD" },
        { "bytes abc", b => b.WriteBytes(Encoding.ASCII.GetBytes("abc")), "03 00 00 00 61 62 63" },
        { "buffer abc", b => b.WriteBuffer(Encoding.ASCII.GetBytes("abc")), "61 62 63" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Writes_lay_out_their_bytes(string what, Action<ByteBuffer> write, string hex)
    {
        Assert.True(Hex(hex).SequenceEqual(Written(write)), what);
    }

    [Fact]
    public void Every_type_round_trips()
    {
        var bytes = Written(b =>
        {
            // 200 and 65535 would come back negative if the reads were signed.
            b.WriteByte(200); b.WriteShort(65535); b.WriteInt(int.MinValue); b.WriteLong(long.MinValue + 3);
            // The string has to come last: it carries no length, and ReadString takes whatever is
            // left, which is nothing on a second call.
            b.WriteFloat(-3.25f); b.WriteDouble(Math.PI); b.WriteBytes(new byte[] { 0, 1, 0 }); b.WriteString("尾x");
        });
        var r = new ByteBuffer(bytes);
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MinValue + 3, r.ReadLong());
        Assert.Equal(-3.25f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal(new byte[] { 0, 1, 0 }, r.ReadBytes());
        Assert.Equal("尾x", Encoding.UTF8.GetString(r.ReadString()));
        Assert.Empty(r.ReadString());
    }

    [Fact]
    public void ReadBuffer_reads_a_counted_block_and_ReadString_takes_the_rest()
    {
        // The count 2 covers 0A 0B, then 34 12 reads as 0x1234, and 41 42 is the rest.
        var r = new ByteBuffer(Hex("02 00 00 00 0A 0B 34 12 41 42"));
        Assert.Equal(new byte[] { 0x0A, 0x0B }, r.ReadBuffer());
        Assert.Equal(0x1234, r.ReadShort());
        Assert.Equal(new byte[] { 0x41, 0x42 }, r.ReadString());
    }

    /// <summary>
    /// FF FF FF 7F is int.MaxValue, with at most six bytes behind it. The read returns those bytes
    /// and does not throw, so callers can't rely on getting the length that was announced.
    /// </summary>
    [Theory]
    [InlineData("05 00 00 00 41 42", "41 42")]
    [InlineData("FF FF FF 7F 01 02 03 04 05 06", "01 02 03 04 05 06")]
    [InlineData("FF FF FF 7F", "")]
    public void A_count_beyond_the_bytes_gives_what_remains(string data, string expected)
    {
        // Taken before the hex is parsed, so the 4096-byte limit also covers the small helper
        // arrays. Allocating by the announced count would far exceed it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var got = new ByteBuffer(Hex(data)).ReadBytes();
        Assert.Equal(Hex(expected), got);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4096, "a hostile count allocated its size");
    }

    /// <summary>
    /// The count is signed, so FF FF FF FF is -1 and is rejected, unlike one that is merely too
    /// large.
    /// </summary>
    [Fact]
    public void A_negative_count_fails()
    {
        var r = new ByteBuffer(Hex("FF FF FF FF 01"));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ReadBytes());
    }

    [Fact]
    public void A_short_fixed_read_fails_and_consumes_what_was_left()
    {
        var r = new ByteBuffer(Hex("01 02 03"));
        // Three bytes can't fill an int. The failed read still moves to the end, so a caller can't
        // retry with a smaller type.
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
        Assert.Empty(r.ReadString());
        // Here the count itself is incomplete, which throws; only a short body is tolerated.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(Hex("01 02 03")).ReadBytes());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(Array.Empty<byte>()).ReadByte());
    }

    [Fact]
    public void Modes_refuse_the_other_side_and_a_closed_buffer_refuses_everything()
    {
        var read = new ByteBuffer(new byte[] { 1, 2 });
        Assert.Throws<NotSupportedException>(() => read.WriteByte(1));
        Assert.Throws<NotSupportedException>(() => read.Flush());
        Assert.Throws<NotSupportedException>(() => read.ToBytes());
        // A null array selects write mode, the same as passing no argument.
        var write = new ByteBuffer(null);
        write.WriteShort(7);
        Assert.Throws<NotSupportedException>(() => write.ReadShort());
        write.Close();
        Assert.Throws<ObjectDisposedException>(() => write.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => write.WriteByte(1));
        // Close is not repeatable: a second call throws like other use after closing.
        Assert.Throws<ObjectDisposedException>(() => write.Close());
    }

    [Fact]
    public void ToBytes_gives_everything_written_and_leaves_the_cursor()
    {
        var b = new ByteBuffer();
        b.WriteInt(1);
        Assert.Equal(4, b.ToBytes().Length);
        // Writing after ToBytes must append. If ToBytes moved the cursor, this byte would
        // overwrite earlier data or be misplaced.
        b.WriteByte(9);
        b.Flush();
        Assert.Equal(Hex("01 00 00 00 09"), b.ToBytes());
        Assert.Equal(Hex("01 00 00 00 09"), b.ToBytes());
        var big = new ByteBuffer();
        for (int i = 0; i < 1000; i++) big.WriteInt(i);
        var r = new ByteBuffer(big.ToBytes());
        for (int i = 0; i < 1000; i++) Assert.Equal(i, r.ReadInt());
    }
}
