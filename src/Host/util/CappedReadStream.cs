using System;
using System.IO;

namespace Tinderloft;

/// A read-only view of a stream that fails once more than a cap of bytes has come through it:
/// what a small compressed input inflates to is bounded before it is kept.
internal sealed class CappedReadStream : Stream
{
    readonly Stream inner;
    readonly long cap;
    readonly string what;
    readonly long allowed;

    /// allowed: the cap the error names, when this stream has only part of it left.
    public CappedReadStream(Stream inner, long cap, string what, long allowed = -1)
    {
        this.inner = inner;
        this.cap = cap;
        this.what = what;
        this.allowed = allowed < 0 ? cap : allowed;
    }

    public long BytesRead { get; private set; }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // one byte more than the cap shows that there is more
        long room = cap - BytesRead + 1;
        int n = inner.Read(room < buffer.Length ? buffer[..(int)Math.Max(room, 0)] : buffer);
        BytesRead += n;
        if (BytesRead > cap) throw new LimitExceededException(what + " inflates past the " + allowed + " bytes allowed");
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => BytesRead; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

/// Outside data that would cost more than its cap allows.
public sealed class LimitExceededException : IOException
{
    public LimitExceededException(string message) : base(message) { }
}
