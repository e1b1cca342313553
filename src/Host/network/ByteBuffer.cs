using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace Tinderloft;

/// The game-server message buffer shared with the scripts. A write buffer grows as it is written; a
/// read buffer is a fixed view over the bytes it was made with. Integers are little-endian,
/// floating-point numbers big-endian, counted blocks carry a 32-bit little-endian count.
public class ByteBuffer
{
    enum Mode : byte { Write, Read, Closed }

    byte[] stream;
    int offset;   // first byte of the content within stream
    int length;   // content length
    int position; // cursor, relative to offset
    Mode mode;

    /// A new, empty write buffer.
    public ByteBuffer()
    {
        stream = Array.Empty<byte>();
        mode = Mode.Write;
    }

    /// A read buffer over the bytes, cursor at 0; a write buffer when the bytes are missing.
    public ByteBuffer(byte[] data)
    {
        if (data == null)
        {
            stream = Array.Empty<byte>();
            mode = Mode.Write;
            return;
        }
        stream = data;
        length = data.Length;
        mode = Mode.Read;
    }

    /// A read buffer over part of an array, which the buffer then owns.
    internal ByteBuffer(byte[] data, int start, int count)
    {
        stream = data;
        offset = start;
        length = count;
        mode = Mode.Read;
    }

    /// The whole content without a copy, for the connection's framing.
    internal ReadOnlySpan<byte> Content
    {
        get
        {
            if (mode == Mode.Closed) throw Closed();
            return new ReadOnlySpan<byte>(stream, offset, length);
        }
    }

    internal int Length => length;
    internal int Position => position;
    internal bool IsClosed => mode == Mode.Closed;
    internal bool CanRead => mode == Mode.Read;

    public void Close()
    {
        if (mode == Mode.Closed) throw Closed();
        mode = Mode.Closed;
        stream = null;
        length = position = offset = 0;
    }

    static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "Cannot access a closed buffer.");

    Span<byte> Reserve(int n)
    {
        if (mode != Mode.Write)
            throw mode == Mode.Closed ? Closed() : new NotSupportedException("Stream does not support writing.");
        int end = position + n;
        if (end > stream.Length)
        {
            int cap = Math.Max(Math.Max(256, stream.Length * 2), end);
            Array.Resize(ref stream, cap);
        }
        var span = new Span<byte>(stream, position, n);
        position = end;
        if (end > length) length = end;
        return span;
    }

    void CheckRead()
    {
        if (mode != Mode.Read)
            throw mode == Mode.Closed ? Closed() : new NotSupportedException("Stream does not support reading.");
    }

    // A fixed-size read; too few bytes left consumes them and fails.
    ReadOnlySpan<byte> Take(int n)
    {
        CheckRead();
        int left = length - position;
        if (left < n)
        {
            position = length;
            throw new EndOfStreamException("Unable to read beyond the end of the stream.");
        }
        var span = new ReadOnlySpan<byte>(stream, offset + position, n);
        position += n;
        return span;
    }

    public void WriteByte(int v) => Reserve(1)[0] = (byte)v;
    public void WriteShort(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    /// The text's UTF-8 bytes, no count, no terminator.
    public void WriteString(string v)
    {
        if (v == null) throw new ArgumentNullException(nameof(v));
        int n = Encoding.UTF8.GetByteCount(v);
        Encoding.UTF8.GetBytes(v, Reserve(n));
    }

    /// A 32-bit little-endian count, then the bytes.
    public void WriteBytes(byte[] v)
    {
        if (v == null) throw new ArgumentNullException(nameof(v));
        WriteInt(v.Length);
        v.CopyTo(Reserve(v.Length));
    }

    /// The bytes as they are, no count.
    public void WriteBuffer(byte[] v)
    {
        if (v == null) throw new ArgumentNullException(nameof(v));
        v.CopyTo(Reserve(v.Length));
    }

    public byte ReadByte() => Take(1)[0];
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// Every byte from the cursor to the end, undecoded.
    public byte[] ReadString()
    {
        CheckRead();
        var rest = new ReadOnlySpan<byte>(stream, offset + position, length - position).ToArray();
        position = length;
        return rest;
    }

    /// A counted block. A count beyond what is left gives what is left; a count from the wire never
    /// allocates more than the bytes really there.
    public byte[] ReadBytes()
    {
        int count = ReadInt();
        if (count < 0) throw new ArgumentOutOfRangeException("count", "Non-negative number required.");
        int n = Math.Min(count, length - position);
        var block = new ReadOnlySpan<byte>(stream, offset + position, n).ToArray();
        position += n;
        return block;
    }

    /// Reads what WriteBytes writes.
    public byte[] ReadBuffer() => ReadBytes();

    /// The whole content from the first byte, whatever the cursor; the cursor does not move.
    public byte[] ToBytes()
    {
        if (mode != Mode.Write)
            throw mode == Mode.Closed ? Closed() : new NotSupportedException("Stream does not support writing.");
        return new ReadOnlySpan<byte>(stream, offset, length).ToArray();
    }

    /// Writes go straight into the stream; kept for the scripts, which call it before ToBytes.
    public void Flush()
    {
        if (mode != Mode.Write)
            throw mode == Mode.Closed ? Closed() : new NotSupportedException("Stream does not support writing.");
    }
}
