using System.Buffers;

namespace Velk.Engine;

/// <summary>
/// Bytes in a pooled buffer: the first <see cref="Length"/> bytes of <see cref="Buffer"/>. A
/// bundle file's bytes and the PNG entries read out of it are large-object arrays that live
/// only while a bundle is open or an image decodes; pooled, opening screens allocates none.
/// Dispose once to give the buffer back.
/// </summary>
public readonly struct PooledBytes : IDisposable
{
    private static readonly ArrayPool<byte> Pool = ArrayPool<byte>.Create(maxArrayLength: 64 * 1024 * 1024, maxArraysPerBucket: 16);

    private PooledBytes(byte[] buffer, int length)
    {
        Buffer = buffer;
        Length = length;
    }

    public byte[] Buffer { get; }

    public int Length { get; }

    public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Length);

    /// <summary>A buffer of at least <paramref name="length"/> bytes from the pool (a larger one than the pool keeps is a plain array).</summary>
    public static PooledBytes Rent(int length) => new(Pool.Rent(length), length);

    public void Dispose()
    {
        if (Buffer is not null)
            Pool.Return(Buffer);
    }
}
