/*
 * Starts the executable, sends it SIGTERM once its output reports the game as started, and then
 * checks the exit code and the quit messages. If the signal had no effect, the time limit in
 * MorvelProcess would end the run with a TimeoutException.
 */
using System.Runtime.InteropServices;

namespace Velk.Window.Tests;

/// <summary>SIGTERM closes the window through the game's quit path, as it does headless.</summary>
[Trait("Tier", "Window")]
public class QuitSignalWindowTests
{
    private const int SIGTERM = 15;

    [WindowFact]
    public async Task SigtermQuitsTheGameInItsWindow()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using OwnDisplay own = Display.Own();
        string display = own.Name;
        int sent = 0;
        // No frame limit: only the signal ends this run.
        using MorvelProcess run = await MorvelProcess.RunAsync(display, (line, pid) =>
        {
            // Runs on the output reader's thread; the exchange lets only the first matching line
            // send the signal.
            if (line.StartsWith("The game started in frame ", StringComparison.Ordinal) && Interlocked.Exchange(ref sent, 1) == 0)
                kill(pid, SIGTERM);
        });
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.OutputTail);
        Assert.Contains("Quitting on SIGTERM", run.Output);
        Assert.Contains("HotFix_Morvel quit at frame ", run.Output);
        Assert.Contains("Morvel stopped after ", run.Output);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
