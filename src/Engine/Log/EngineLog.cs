using System.Globalization;

namespace Velk.Engine;

/// <summary>
/// The engine log: console, an optional log file, and an in-memory ring of recent lines for the
/// in-game viewer. Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly LogEntry[] Ring = new LogEntry[1024];
    private static int ringStart;
    private static int ringCount;
    private static StreamWriter? file;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Whether lines go to standard output as well.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string? message) => Write(LogLevel.Info, message ?? "Null");

    public static void Warning(string? message) => Write(LogLevel.Warning, message ?? "Null");

    public static void Error(string? message) => Write(LogLevel.Error, message ?? "Null");

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));

    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));

    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>Also writes every line to <paramref name="path"/> (appending); null closes the file.</summary>
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path is null)
                return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
        }
    }

    /// <summary>The most recent lines, oldest first (at most the ring's size).</summary>
    public static LogEntry[] Recent()
    {
        lock (Gate)
        {
            var copy = new LogEntry[ringCount];
            for (int i = 0; i < ringCount; i++)
                copy[i] = Ring[(ringStart + i) % Ring.Length];
            return copy;
        }
    }

    public static void ClearRecent()
    {
        lock (Gate)
        {
            ringStart = 0;
            ringCount = 0;
        }
    }

    private static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Write(LogLevel level, string message)
    {
        int frame = World.Current?.Time.FrameCount ?? 0;
        var entry = new LogEntry(level, message, frame);
        lock (Gate)
        {
            if (ringCount < Ring.Length)
            {
                Ring[(ringStart + ringCount) % Ring.Length] = entry;
                ringCount++;
            }
            else
            {
                Ring[ringStart] = entry;
                ringStart = (ringStart + 1) % Ring.Length;
            }
            string line = level switch
            {
                LogLevel.Info => message,
                LogLevel.Warning => "[warning] " + message,
                LogLevel.Error => "[error] " + message,
                _ => "[exception] " + message,
            };
            if (ConsoleEnabled)
            {
                if (level == LogLevel.Info)
                    Console.Out.WriteLine(line);
                else
                    Console.Error.WriteLine(line);
            }
            file?.WriteLine(line);
        }
        Logged?.Invoke(entry);
    }
}
