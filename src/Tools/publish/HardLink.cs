using System.Runtime.InteropServices;

namespace Velk.Tools.Publish;

/// <summary>
/// Second names for a written file, so the platform folders of a publish share one copy of the
/// content on disk. .NET has no call for it; the C library (and kernel32 on Windows) do.
/// </summary>
public static partial class HardLink
{
    /// <summary>Makes <paramref name="link"/> name the file <paramref name="existing"/>; false when the file system cannot.</summary>
    public static bool TryCreate(string existing, string link)
    {
        try
        {
            return OperatingSystem.IsWindows() ? CreateHardLinkW(link, existing, IntPtr.Zero) : LinkUnix(existing, link) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LinkUnix(string existing, string link);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CreateHardLinkW(string link, string existing, IntPtr securityAttributes);
}
