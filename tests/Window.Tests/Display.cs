using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velk.Window.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY, or a private Xvfb started for the test run.
/// Xvfb reports its display number on a pipe once it accepts clients, so nothing waits on time.
/// </summary>
internal static class Display
{
    private static readonly Lazy<string?> Name = new(Open);
    private static Process? xvfb;

    public static bool Available => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || FindXvfb() is not null;

    /// <summary>Makes sure a display is there and visible to native code; null when none can be had.</summary>
    public static string? Ensure() => Name.Value;

    private static string? Open()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
            return current;
        string? exe = FindXvfb();
        if (exe is null)
            return null;
        // -noreset: by default the server resets when its last client leaves, and a window or run
        // that connects during the reset finds no display (the next test's, after a run ended).
        var psi = new ProcessStartInfo(exe, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        xvfb = Process.Start(psi);
        if (xvfb is null)
            return null;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        string? number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
            return null;
        string display = ":" + number.Trim();
        // Native code reads the C environment, which Environment.SetEnvironmentVariable does not change.
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { xvfb?.Kill(); } catch (InvalidOperationException) { }
        };
        return display;
    }

    private static string? FindXvfb()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            string p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p))
                return p;
        }
        return null;
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
