using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velk.Window.Tests;

/// <summary>
/// Displays for window tests. The process's own (the one in DISPLAY, or a private Xvfb started
/// for the test run) carries the windows the tests open in this process; a run of the executable
/// gets a private Xvfb of its test's own (<see cref="Own"/>), so its pointer, focus and stacking
/// meet no other test's windows. Xvfb reports its display number on a pipe once it accepts
/// clients, so nothing waits on time.
/// </summary>
internal static class Display
{
    /// <summary>The size of every display the tests start.</summary>
    public const int Width = 1280, Height = 1024;

    private static readonly Lazy<string?> Name = new(Open);

    public static bool Available => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || FindXvfb() is not null;

    /// <summary>Makes sure the process's display is there and visible to native code; null when none can be had.</summary>
    public static string? Ensure() => Name.Value;

    /// <summary>
    /// A display for one test's runs of the executable, gone when disposed: a private Xvfb, or the
    /// process's display where Xvfb is not installed (the runs then share it as they did).
    /// </summary>
    /// <exception cref="InvalidOperationException">No display can be had.</exception>
    public static OwnDisplay Own()
    {
        string? exe = FindXvfb();
        if (exe is not null && Start(exe) is { } started)
            return new OwnDisplay(started.Display, started.Server);
        return new OwnDisplay(Ensure() ?? throw new InvalidOperationException("no display"), null);
    }

    private static string? Open()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
            return current;
        string? exe = FindXvfb();
        if (exe is null || Start(exe) is not { } started)
            return null;
        // Native code reads the C environment, which Environment.SetEnvironmentVariable does not change.
        setenv("DISPLAY", started.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", started.Display);
        Process xvfb = started.Server;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
        };
        return started.Display;
    }

    /// <summary>Starts an Xvfb on a display number it picks itself (several run at once); null when it gave none.</summary>
    private static (string Display, Process Server)? Start(string exe)
    {
        // -noreset: by default the server resets when its last client leaves, and a window or run
        // that connects during the reset finds no display (the next test's, after a run ended).
        var psi = new ProcessStartInfo(exe, $"-displayfd 1 -screen 0 {Width}x{Height}x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process? xvfb = Process.Start(psi);
        if (xvfb is null)
            return null;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        string? number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            OwnDisplay.Stop(xvfb);
            return null;
        }
        return (":" + number.Trim(), xvfb);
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
