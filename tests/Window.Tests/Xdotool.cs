using System.Diagnostics;

namespace Velk.Window.Tests;

/// <summary>Runs xdotool on one display: a test's keys and pointer reach only that display's windows.</summary>
internal static class Xdotool
{
    public static void Run(string display, string arguments)
    {
        var psi = new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using Process process = Process.Start(psi)!;
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool " + arguments + " ended");
        Assert.Equal(0, process.ExitCode);
    }
}
