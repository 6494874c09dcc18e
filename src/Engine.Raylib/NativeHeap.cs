using System.Runtime.InteropServices;

namespace Velk.Engine.Raylib;

/// <summary>
/// glibc's allocator raises its threshold for mapping large blocks each time one is freed, up to
/// 32 MB: after the first freed image, the driver's and decoder's 2-8 MB blocks come from the
/// heaps of whichever thread asked, and the holes they leave keep the working set growing from one
/// screen change to the next. A fixed threshold keeps those blocks mapped, so each goes back to
/// the system when it is freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ThresholdBytes = 256 * 1024;

    /// <summary>Fixes the threshold once for the process (glibc on Linux; elsewhere nothing happens).</summary>
    public static void KeepLargeBlocksMapped()
    {
        // Someone who set the threshold for the process keeps it.
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is { Length: > 0 })
            return;
        try
        {
            _ = Mallopt(MmapThreshold, ThresholdBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own policy.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
