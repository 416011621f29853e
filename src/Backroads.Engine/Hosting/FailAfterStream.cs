namespace Backroads.Engine.Hosting;

/// <summary>
/// Passes the first <c>limit</c> bytes written to the file, then fails every write, the way a full disk or a
/// process killed mid-write leaves a file. A limit of 0 is a disk with no room at all.
/// </summary>
public sealed class FailAfterStream(Stream inner, long limit) : Stream
{
    long _written;

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var room = Math.Max(0, limit - _written);
        inner.Write(buffer[..(int)Math.Min(room, buffer.Length)]);
        _written += buffer.Length;
        if (_written > limit) throw new IOException("No space left on device");
    }

    public override void Flush() => inner.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
