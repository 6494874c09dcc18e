/*
 * Takes write access to a folder away and gives it back: Lock goes before the code under test,
 * Unlock after it, so that the folder can be filled and deleted again. Success is judged by
 * writing a probe file, not by reading the mode, because root can write whatever the mode says.
 * Both methods throw on Windows.
 */
using System.Diagnostics;

namespace Velk.Tools.Tests.Update;

/// <summary>
/// Makes a folder refuse new files: permission bits for ordinary users, and the immutable flag
/// where the tests run as root (which ignores permission bits).
/// </summary>
internal static class ReadOnlyFolder
{
    public static void Lock(string folder)
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("Unix permission bits only.");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (CanWrite(folder))
            Chattr("+i", folder);
        // Probed again, so a test never goes on with a folder that still takes files.
        if (CanWrite(folder))
            throw new InvalidOperationException("Cannot make " + folder + " read-only here.");
    }

    public static void Unlock(string folder)
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("Unix permission bits only.");
        // The flag goes before the mode, since an immutable folder refuses chmod too. An ordinary
        // user gets here as well, with no flag set, so failure is ignored.
        if (Environment.UserName == "root" || !CanWrite(folder))
            Chattr("-i", folder, ignoreFailure: true);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool CanWrite(string folder)
    {
        string probe = Path.Combine(folder, ".probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Chattr(string flag, string folder, bool ignoreFailure = false)
    {
        using var process = Process.Start(new ProcessStartInfo("chattr", [flag, folder]) { RedirectStandardError = true })!;
        process.WaitForExit();
        if (process.ExitCode != 0 && !ignoreFailure)
            throw new InvalidOperationException("chattr " + flag + " failed: " + process.StandardError.ReadToEnd());
    }
}
