/// <summary>
/// A write-only view of a stream that refuses to grow past a limit: a decoder fed by an archive of unknown intent
/// fails once its output exceeds what may be written, instead of filling the disk.
/// </summary>
sealed class LimitedOutputStream(Stream inner, long limit, string what, BackgroundDiskFlush? flusher = null) : Stream
{
    public long Written { get; private set; }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Written + buffer.Length > limit)
            throw new InvalidDataException($"{what} grows beyond {limit} bytes");
        inner.Write(buffer);
        Written += buffer.Length;
        flusher?.Written(buffer.Length);
    }

    public override void Flush() => inner.Flush();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => Written;

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
