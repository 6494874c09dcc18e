using System.Globalization;

namespace Velk.Engine;

/// <summary>
/// The engine log of the current world: the console, and the world's sinks (<see cref="World.Log"/>:
/// the ring of recent lines, the log file, the listeners). A line written with no current world
/// (a tool, a line before the host built its world) reaches the console only. Safe to call from
/// any thread, and it never throws: a line that cannot be written is counted and reported once
/// writing works again. The ring keeps a line's rich-text tags for the viewer, which draws them;
/// the console and the file get the plain text.
/// </summary>
public static class EngineLog
{
    // The console is the process's: its sinks and the tag-stripping buffers are shared, under one gate.
    private static readonly object ConsoleGate = new();
    private static readonly LogSink StandardOutput = new("standard output", static line => Console.Out.WriteLine(line));
    private static readonly LogSink StandardError = new("standard error", static line => Console.Error.WriteLine(line));
    private static char[] plainBuffer = new char[256];
    private static readonly List<TextRun> PlainRuns = new();

    public static void Info(string? message) => Write(LogLevel.Info, message ?? "Null");

    public static void Warning(string? message) => Write(LogLevel.Warning, message ?? "Null");

    public static void Error(string? message) => Write(LogLevel.Error, message ?? "Null");

    public static void Exception(Exception? exception) => Write(LogLevel.Exception, exception?.ToString() ?? "Null");

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));

    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));

    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>Raised for every line of the current world, on the thread that wrote it (<see cref="LogSinks.Logged"/>).</summary>
    public static event Action<LogEntry>? Logged
    {
        add => World.Running.Log.Logged += value;
        remove => World.Running.Log.Logged -= value;
    }

    /// <summary>The current world's most recent lines, oldest first (at most the ring's size).</summary>
    public static LogEntry[] Recent() => World.Running.Log.Recent();

    /// <summary>Forgets the current world's recent lines.</summary>
    public static void ClearRecent() => World.Running.Log.ClearRecent();

    /// <summary>Lines the console has lost since its last written line (a closed pipe).</summary>
    internal static int ConsoleDropped
    {
        get
        {
            lock (ConsoleGate)
                return StandardOutput.Dropped + StandardError.Dropped;
        }
    }

    private static string Format(string format, object?[] args)
    {
        if (args.Length == 0)
            return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (Exception ex)
        {
            // A broken format string or an argument that cannot be written is the caller's
            // fault; the line is kept with what can be said of its arguments.
            return format + " [" + string.Join(", ", args.Select(TextOf)) + "]" + (ex is FormatException ? "" : " (" + ex.Message + ")");
        }
    }

    private static string TextOf(object? value)
    {
        try
        {
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";
        }
        catch (Exception ex)
        {
            return value!.GetType().Name + " (" + ex.Message + ")";
        }
    }

    internal static void Write(LogLevel level, string message)
    {
        World? world = World.Current;
        if (world is not null)
        {
            world.Log.Write(level, message, world.Time.FrameCount);
            return;
        }
        WriteConsole(level, PlainLine(level, message));
    }

    /// <summary>The line the console and the file get: the level's label and the plain text.</summary>
    internal static string PlainLine(LogLevel level, string message)
    {
        string plain = PlainText(message);
        return level switch
        {
            LogLevel.Info => plain,
            LogLevel.Warning => "[warning] " + plain,
            LogLevel.Error => "[error] " + plain,
            _ => "[exception] " + plain,
        };
    }

    internal static void WriteConsole(LogLevel level, string line)
    {
        lock (ConsoleGate)
            (level == LogLevel.Info ? StandardOutput : StandardError).WriteLine(line);
    }

    /// <summary>The message as the text component would show it: its rich-text tags removed.</summary>
    internal static string PlainText(string message)
    {
        if (message.IndexOf('<') < 0)
            return message;
        lock (ConsoleGate)
        {
            int count = RichText.Parse(message, default, 0, rich: true, ref plainBuffer, PlainRuns);
            return count == message.Length ? message : new string(plainBuffer, 0, count);
        }
    }
}
