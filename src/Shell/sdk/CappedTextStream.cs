namespace ZELSDK;

/// <summary>
/// A write-only buffer that stops taking bytes past its capacity: a writer serialising a huge
/// value into it is cut off early (<see cref="FullException"/>) instead of building all of it.
/// </summary>
internal sealed class CappedTextStream : Stream
{
    private readonly MemoryStream buffer = new();
    private readonly int capacity;

    public CappedTextStream(int capacity)
    {
        this.capacity = capacity;
    }

    public bool IsFull { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.GetBuffer().AsSpan(0, (int)buffer.Length);

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => buffer.Length;

    public override long Position
    {
        get => buffer.Length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] bytes, int offset, int count) => Write(bytes.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> bytes)
    {
        int room = capacity - (int)buffer.Length;
        buffer.Write(bytes[..Math.Min(room, bytes.Length)]);
        if (bytes.Length > room)
        {
            IsFull = true;
            throw new FullException();
        }
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] bytes, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>The capacity was reached; what fits is in <see cref="Written"/>.</summary>
    internal sealed class FullException : IOException
    {
    }
}
