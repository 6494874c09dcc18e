using System.Diagnostics;
using System.Text;

namespace Velk.Window.Tests;

/// <summary>
/// Runs the built executable on the test display in a fresh data folder and waits, bounded, for it
/// to quit by itself after its frame count. The folder is removed on dispose.
/// </summary>
internal sealed class MorvelProcess : IDisposable
{
    /// <summary>Generous: the program quits by itself after its frames; this only stops a hung run.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(2);

    private MorvelProcess(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public int ExitCode { get; private set; }

    public string Output { get; private set; } = string.Empty;

    public static string ExecutablePath => RepositoryPaths.Executable;

    /// <summary>Starts Morvel with the data folder added to <paramref name="arguments"/> and waits for it to end.</summary>
    public static Task<MorvelProcess> RunAsync(string display, params string[] arguments) => RunAsync(display, null, arguments);

    /// <summary>The same, calling <paramref name="onLine"/> with every output line and the process id, on a reader thread.</summary>
    public static Task<MorvelProcess> RunAsync(string display, Action<string, int>? onLine, params string[] arguments) =>
        RunInAsync(Directory.CreateTempSubdirectory("velk-morvel-").FullName, display, onLine, arguments);

    /// <summary>Starts Morvel again in this run's folder and data, as a player's next start; the new run owns the folder then.</summary>
    public Task<MorvelProcess> RunAgainAsync(string display, params string[] arguments) => RunInAsync(Folder, display, null, arguments);

    /// <summary>The same, calling <paramref name="onLine"/> with every output line and the process id, on a reader thread.</summary>
    public Task<MorvelProcess> RunAgainAsync(string display, Action<string, int>? onLine, params string[] arguments) => RunInAsync(Folder, display, onLine, arguments);

    private static async Task<MorvelProcess> RunInAsync(string folder, string display, Action<string, int>? onLine, string[] arguments)
    {
        var run = new MorvelProcess(folder);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        psi.ArgumentList.Add(ExecutablePath);
        foreach (string a in arguments)
            psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(folder, "data"));
        psi.Environment["DISPLAY"] = display;

        var output = new StringBuilder();
        using Process process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
                output.AppendLine(e.Data);
            onLine?.Invoke(e.Data, process.Id);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var bound = new CancellationTokenSource(Bound);
        try
        {
            await process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            run.Dispose();
            throw new TimeoutException("Morvel did not quit after its frames:\n" + Tail(output));
        }
        run.ExitCode = process.ExitCode;
        lock (output)
            run.Output = output.ToString();
        return run;
    }

    /// <summary>The published demo content's remote folder beside the executable, as a resource server serves it.</summary>
    public static string RemoteFolder => Path.Combine(Path.GetDirectoryName(ExecutablePath)!, "remote");

    public string PathIn(string name) => Path.Combine(Folder, name);

    /// <summary>The last lines of the program's output, for failure messages.</summary>
    public string OutputTail => Tail(new StringBuilder(Output));

    private static string Tail(StringBuilder sb)
    {
        string[] lines = sb.ToString().Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 30)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
