/*
 * Downloads a list of files with an external curl process and returns the elapsed seconds. The
 * list goes into a config file in the output folder, which stays there beside the downloads.
 */
using System.Diagnostics;
using System.Text;
using Velk.Engine;

namespace Velk.Bench.Update;

/// <summary>curl fetching the same files into a folder, five at a time, with the options given; the baseline of the update benchmarks.</summary>
internal static class CurlRun
{
    /// <returns>The seconds curl took.</returns>
    public static double Run(string baseAddress, IEnumerable<string> names, string output, params string[] options)
    {
        Directory.CreateDirectory(output);
        string config = Path.Combine(output, "curl.config");
        var text = new StringBuilder();
        // The address and name are joined as they are, so baseAddress must bring its own trailing
        // slash.
        foreach (string name in names)
            text.Append("url = \"").Append(baseAddress).Append(name).Append("\"\noutput = \"").Append(Path.Combine(output, name)).Append("\"\n");
        File.WriteAllText(config, text.ToString());
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (string option in options.Concat(["--parallel", "--parallel-max", "5", "--create-dirs", "--silent", "--show-error", "-K", config]))
            start.ArgumentList.Add(option);
        // The clock starts after the config is written but before the process, so curl's startup
        // counts.
        var clock = new SystemClock();
        double started = clock.Now;
        using Process curl = Process.Start(start) ?? throw new InvalidOperationException("curl did not start.");
        // Drained before waiting, because curl could block on a full error pipe and never exit.
        string errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        double seconds = clock.Now - started;
        if (curl.ExitCode != 0)
            throw new InvalidOperationException("curl failed: " + errors);
        return seconds;
    }
}
