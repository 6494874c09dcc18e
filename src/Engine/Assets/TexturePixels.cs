using System.Buffers;

namespace Velk.Engine;

/// <summary>
/// The pool decoded images' pixels come from. A map's 8 MB or a background's 2 MB would otherwise
/// be a fresh large-object array every time a screen opens, and the collections that clear them
/// up are full ones. Buffers come back when the renderer has uploaded the pixels or the texture
/// is destroyed.
/// </summary>
public static class TexturePixels
{
    private const int MaxBytes = 64 * 1024 * 1024;

    private static readonly ArrayPool<byte> Pool = ArrayPool<byte>.Create(MaxBytes, maxArraysPerBucket: 8);

    /// <summary>A buffer of at least <paramref name="bytes"/> bytes (larger ones are plain arrays, never pooled).</summary>
    public static byte[] Rent(int bytes) => bytes > MaxBytes ? new byte[bytes] : Pool.Rent(bytes);

    public static void Return(byte[] buffer)
    {
        if (buffer.Length <= MaxBytes)
            Pool.Return(buffer);
    }
}
