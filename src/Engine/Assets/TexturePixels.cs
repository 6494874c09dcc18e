namespace Velk.Engine;

/// <summary>
/// Where decoded images' pixels come from. A map's 8 MB or a background's 2 MB would otherwise be
/// a fresh large-object array each time a screen opens, and only full collections clear those.
/// Buffers are kept by exact size (a game's images come in a few sizes), so a texture's pixels
/// are always exactly width x height x 4 bytes. Thread-safe: decoding runs on background threads.
/// </summary>
public static class TexturePixels
{
    /// <summary>Idle buffers kept at most, in bytes; past it a given-back buffer is left to the collector.</summary>
    public const long MaxIdleBytes = 96L * 1024 * 1024;

    private static readonly Dictionary<int, Stack<byte[]>> Idle = new();
    private static readonly object Gate = new();
    private static long idleBytes;

    /// <summary>Bytes waiting in the pool now.</summary>
    public static long IdleBytes
    {
        get
        {
            lock (Gate)
                return idleBytes;
        }
    }

    /// <summary>A buffer of exactly <paramref name="bytes"/> bytes; its old contents are not cleared.</summary>
    public static byte[] Rent(int bytes)
    {
        lock (Gate)
        {
            if (Idle.TryGetValue(bytes, out Stack<byte[]>? stack) && stack.TryPop(out byte[]? buffer))
            {
                idleBytes -= bytes;
                return buffer;
            }
        }
        return GC.AllocateUninitializedArray<byte>(bytes);
    }

    /// <summary>Takes a buffer back; nobody may use it afterwards.</summary>
    public static void Return(byte[] buffer)
    {
        lock (Gate)
        {
            if (idleBytes + buffer.Length > MaxIdleBytes)
                return;
            if (!Idle.TryGetValue(buffer.Length, out Stack<byte[]>? stack))
                Idle[buffer.Length] = stack = new Stack<byte[]>();
            stack.Push(buffer);
            idleBytes += buffer.Length;
        }
    }
}
