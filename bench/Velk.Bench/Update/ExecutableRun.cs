using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Velk.Bench.Update;

/// <summary>
/// One run of a built executable (a Morvel.dll run through dotnet, or a published native
/// executable), headless, to its end; its output lines are kept. A run that outlives
/// <see cref="Deadline"/> is killed and fails.
/// </summary>
internal static class ExecutableRun
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(120);

    public static List<string> Run(string executable, params string[] arguments) => Run(Deadline, [], executable, arguments);

    /// <summary>The same with a deadline of its own, started through <paramref name="launcher"/> when given (<c>xvfb-run -a</c>).</summary>
    public static List<string> Run(TimeSpan deadline, IReadOnlyList<string> launcher, string executable, params string[] arguments)
    {
        var command = new List<string>(launcher);
        if (executable.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            command.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        command.Add(executable);
        var info = new ProcessStartInfo(command[0]);
        foreach (string part in command.Skip(1))
            info.ArgumentList.Add(part);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.StandardOutputEncoding = Encoding.UTF8;
        info.StandardErrorEncoding = Encoding.UTF8;
        foreach (string argument in arguments)
            info.ArgumentList.Add(argument);
        var lines = new List<string>();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Keep(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(lines, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(deadline))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{executable} did not end within {deadline.TotalSeconds:0} s:\n{Tail(lines)}");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{executable} ended with exit code {process.ExitCode}:\n{Tail(lines)}");
        lock (lines)
            return lines.ToList();
    }

    /// <summary>The first line holding <paramref name="text"/>; throws with the run's last lines when there is none.</summary>
    public static string LineWith(List<string> lines, string text) =>
        lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"The run wrote no line with \"{text}\":\n{Tail(lines)}");

    /// <summary>The number that follows <paramref name="prefix"/> in <paramref name="line"/> ("12", "0.75").</summary>
    public static double NumberAfter(string line, string prefix)
    {
        int at = line.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0)
            throw new FormatException($"No \"{prefix}\" in: {line}");
        string digits = new(line[(at + prefix.Length)..].TakeWhile(c => char.IsAsciiDigit(c) || c == '.').ToArray());
        return double.Parse(digits.TrimEnd('.'), CultureInfo.InvariantCulture);
    }

    private static void Keep(List<string> lines, string? line)
    {
        if (line is null)
            return;
        lock (lines)
            lines.Add(line);
    }

    private static string Tail(List<string> lines)
    {
        lock (lines)
            return string.Join('\n', lines.TakeLast(30));
    }
}
