using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// One run of the real executable, headless, with a frame limit. Its standard output and error
/// are collected line by line; every wait has a deadline and a run that outlives it is killed.
/// </summary>
internal sealed class DesktopProcess : IDisposable
{
    /// <summary>How long any single wait may take before the run counts as hung.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly object gate = new();
    private int openStreams = 2;

    private DesktopProcess(Process process)
    {
        this.process = process;
    }

    /// <param name="windowWithoutDisplay">Asks for the window (no --headless) with no display in the environment.</param>
    /// <param name="options">More options, after the others.</param>
    public static DesktopProcess Start(DataFolder data, int frames, string? server = null, bool quitAfterStart = false, bool windowWithoutDisplay = false, params string[] options) =>
        Start(data, frames, server, quitAfterStart, windowWithoutDisplay, null, options);

    /// <param name="windowOnDisplay">With <paramref name="windowWithoutDisplay"/>: the X display to put in DISPLAY instead of none.</param>
    public static DesktopProcess Start(DataFolder data, int frames, string? server, bool quitAfterStart, bool windowWithoutDisplay, string? windowOnDisplay, params string[] options)
    {
        ProcessStartInfo info = StartInfo(data.Root);
        if (windowWithoutDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            if (windowOnDisplay is not null)
                info.Environment["DISPLAY"] = windowOnDisplay;
        }
        else
        {
            info.ArgumentList.Add("--headless");
        }
        info.ArgumentList.Add("--frames");
        info.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data.Root);
        if (server is not null)
        {
            info.ArgumentList.Add("--server");
            info.ArgumentList.Add(server);
        }
        if (quitAfterStart)
            info.ArgumentList.Add("--quit-after-start");
        foreach (string option in options)
            info.ArgumentList.Add(option);
        return Start(info);
    }

    /// <summary>Runs the executable with exactly <paramref name="arguments"/>, in <paramref name="workingFolder"/>.</summary>
    public static DesktopProcess StartWith(string workingFolder, params string[] arguments)
    {
        ProcessStartInfo info = StartInfo(workingFolder);
        foreach (string argument in arguments)
            info.ArgumentList.Add(argument);
        return Start(info);
    }

    private static ProcessStartInfo StartInfo(string workingFolder)
    {
        if (!File.Exists(Desktop.Executable))
            throw new FileNotFoundException("The executable is not built: " + Desktop.Executable);
        var info = new ProcessStartInfo(DefaultSignalsLauncher ?? DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
            WorkingDirectory = workingFolder,
        };
        if (DefaultSignalsLauncher is not null)
        {
            info.ArgumentList.Add("--default-signal=INT,TERM");
            info.ArgumentList.Add(DotnetHost());
        }
        info.ArgumentList.Add(Desktop.Executable);
        return info;
    }

    private static DesktopProcess Start(ProcessStartInfo info)
    {
        var run = new DesktopProcess(new Process { StartInfo = info });
        run.process.OutputDataReceived += (_, e) => run.Add(e.Data);
        run.process.ErrorDataReceived += (_, e) => run.Add(e.Data);
        run.process.Start();
        run.process.BeginOutputReadLine();
        run.process.BeginErrorReadLine();
        return run;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
                return lines.ToArray();
        }
    }

    public string Output => string.Join('\n', Lines);

    public int ExitCode => process.ExitCode;

    public bool HasExited => process.HasExited;

    /// <summary>Sends SIGINT (as Ctrl+C does) or SIGTERM (as a service manager does) to the run; Unix only.</summary>
    public void Signal(PosixSignal signal)
    {
        int number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "only SIGINT and SIGTERM are sent"),
        };
        if (kill(process.Id, number) != 0)
            throw new InvalidOperationException($"kill({process.Id}, {number}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until a line containing <paramref name="text"/> is written; false when the run ended without it.</summary>
    public bool WaitForLine(string text) => WaitForLine(text, Deadline);

    public bool WaitForLine(string text, TimeSpan deadline) => WaitForAnyLine(deadline, text) is not null;

    /// <summary>Waits until a line containing one of <paramref name="texts"/> is written; gives that text, or null when the run ended without any.</summary>
    public string? WaitForAnyLine(TimeSpan deadline, params string[] texts)
    {
        DateTime end = DateTime.UtcNow + deadline;
        string text = string.Join("\" or \"", texts);
        lock (gate)
        {
            while (true)
            {
                string? found = texts.FirstOrDefault(t => lines.Any(l => l.Contains(t, StringComparison.Ordinal)));
                if (found is not null)
                    return found;
                if (openStreams == 0)
                    return null;
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    break;
                Monitor.Wait(gate, left);
            }
        }
        // Outside the lock: the kill waits for the output readers, which take it.
        Kill();
        throw new TimeoutException($"No line \"{text}\" within {deadline.TotalSeconds} s. Output:\n{Output}");
    }

    /// <summary>Waits for the run to end by itself and for its output to drain; a hung run is killed and fails.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Deadline))
        {
            Kill();
            throw new TimeoutException($"The executable did not end within {Deadline.TotalSeconds} s. Output:\n{Output}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits up to <paramref name="time"/> for the run to end by itself; true when it did.</summary>
    public bool ExitsWithin(TimeSpan time) => process.WaitForExit(time);

    /// <summary>Kills the run at once (like a phone killing the app) and waits until it is gone.</summary>
    public void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already ended.
        }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }

    private void Add(string? line)
    {
        lock (gate)
        {
            if (line is null)
                openStreams--;
            else
                lines.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// A process started from a background job inherits SIGINT as ignored, and the runtime then
    /// never sees Ctrl+C. The runs start through env with the default dispositions so the signal
    /// tests see what a terminal user sees, however the test run itself was started (GNU env).
    /// </summary>
    private static readonly string? DefaultSignalsLauncher =
        OperatingSystem.IsLinux() && File.Exists("/usr/bin/env") ? "/usr/bin/env" : null;

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}
