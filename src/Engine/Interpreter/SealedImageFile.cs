using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace Velk.Engine;

/// <summary>
/// Verified bytes the runtime can load by a path, which it needs to use an image's precompiled
/// code (from a stream it takes only the IL). The bytes go into an anonymous in-memory file of
/// this process (memfd) that is then sealed against every write, shrink and growth, and read back:
/// what the runtime maps from "/proc/self/fd/N" is what was compared, and nobody (this process
/// included) can change it afterwards. A file in a folder would leave a window between the check
/// and the load in which another process of the same user could replace it.
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed partial class SealedImageFile : IDisposable
{
    private const uint MfdCloexec = 1;
    private const uint MfdAllowSealing = 2;
    private const int FAddSeals = 1033;
    private const int FGetSeals = 1034;
    private const int FSealSeal = 1;
    private const int FSealShrink = 2;
    private const int FSealGrow = 4;
    private const int FSealWrite = 8;
    private const int AllSeals = FSealSeal | FSealShrink | FSealGrow | FSealWrite;

    private readonly SafeFileHandle handle;

    private SealedImageFile(SafeFileHandle handle, int descriptor)
    {
        this.handle = handle;
        Path = "/proc/self/fd/" + descriptor.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The path that opens this sealed file, valid while it is not disposed.</summary>
    public string Path { get; }

    /// <summary>A sealed copy of <paramref name="bytes"/>, or null where the system cannot make one.</summary>
    public static SealedImageFile? TryCreate(byte[] bytes)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        int descriptor;
        try
        {
            descriptor = MemfdCreate("velk-image", MfdCloexec | MfdAllowSealing);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (descriptor < 0)
            return null;
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            RandomAccess.Write(handle, bytes, 0);
            if (Fcntl(descriptor, FAddSeals, AllSeals) != 0 || (Fcntl(descriptor, FGetSeals, 0) & AllSeals) != AllSeals)
            {
                handle.Dispose();
                return null;
            }
            // Sealed now: compare what it holds with what was verified (a writer could have come
            // in through /proc before the seals).
            if (RandomAccess.GetLength(handle) != bytes.Length || !ReadsAs(handle, bytes))
            {
                handle.Dispose();
                return null;
            }
            return new SealedImageFile(handle, descriptor);
        }
        catch (IOException)
        {
            handle.Dispose();
            return null;
        }
    }

    private static bool ReadsAs(SafeFileHandle handle, byte[] expected)
    {
        byte[] read = new byte[expected.Length];
        int at = 0;
        while (at < read.Length)
        {
            int n = RandomAccess.Read(handle, read.AsSpan(at), at);
            if (n <= 0)
                return false;
            at += n;
        }
        return read.AsSpan().SequenceEqual(expected);
    }

    public void Dispose() => handle.Dispose();

    [LibraryImport("libc", EntryPoint = "memfd_create", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MemfdCreate(string name, uint flags);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int descriptor, int command, int argument);
}
