using System.Globalization;
using System.Text;

namespace Velk.Engine;

/// <summary>
/// The engine log: console, an optional log file, and an in-memory ring of recent lines for the
/// in-game viewer. Safe to call from any thread, and it never throws: a line that cannot be
/// written is counted and reported once writing works again. The ring keeps a line's rich-text
/// tags for the viewer, which draws them; the console and the file get the plain text.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly LogEntry[] Ring = new LogEntry[1024];
    private static readonly LogSink StandardOutput = new("standard output", static line => Console.Out.WriteLine(line));
    private static readonly LogSink StandardError = new("standard error", static line => Console.Error.WriteLine(line));
    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false);
    private static int ringStart;
    private static int ringCount;
    private static Stream? file;
    private static LogSink? fileSink;

    // Tag stripping buffers, used under the gate only.
    private static char[] plainBuffer = new char[256];
    private static readonly List<TextRun> PlainRuns = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Whether lines go to standard output as well.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string? message) => Write(LogLevel.Info, message ?? "Null");

    public static void Warning(string? message) => Write(LogLevel.Warning, message ?? "Null");

    public static void Error(string? message) => Write(LogLevel.Error, message ?? "Null");

    public static void Exception(Exception? exception) => Write(LogLevel.Exception, exception?.ToString() ?? "Null");

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));

    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));

    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>
    /// Also writes every line to <paramref name="path"/> (appending); null closes the file. A file
    /// that cannot be opened is reported on the console and false is returned: the log goes on
    /// without it.
    /// </summary>
    public static bool OpenFile(string? path)
    {
        if (path is null)
        {
            OpenStream(null, null);
            return true;
        }
        Stream stream;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Unbuffered: every line is on disk when the call returns, and a failed write loses only that line.
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            OpenStream(null, null);
            Warning("The log file " + path + " cannot be opened, the log goes to the console only: " + ex.Message);
            return false;
        }
        OpenStream(stream, path);
        return true;
    }

    /// <summary>Writes every line to <paramref name="stream"/> from now on (the log owns it); null closes the current one.</summary>
    internal static void OpenStream(Stream? stream, string? name)
    {
        lock (Gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // Nothing was buffered; a failing close loses nothing.
            }
            file = stream;
            fileSink = stream is null ? null : new LogSink(name ?? "the log file", line => stream.Write(FileEncoding.GetBytes(line + "\n")));
        }
    }

    /// <summary>Lines the console and the log file have lost since their last written line (a full disk, a closed pipe).</summary>
    public static int DroppedLines
    {
        get
        {
            lock (Gate)
                return StandardOutput.Dropped + StandardError.Dropped + (fileSink?.Dropped ?? 0);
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
            string plain = PlainText(message);
            string line = level switch
            {
                LogLevel.Info => plain,
                LogLevel.Warning => "[warning] " + plain,
                LogLevel.Error => "[error] " + plain,
                _ => "[exception] " + plain,
            };
            if (ConsoleEnabled)
                (level == LogLevel.Info ? StandardOutput : StandardError).WriteLine(line);
            fileSink?.WriteLine(line);
        }
        try
        {
            Logged?.Invoke(entry);
        }
        catch (Exception ex)
        {
            // A listener's fault must not reach the code that logged; it is said once, without
            // raising the event again.
            lock (Gate)
            {
                string line = "[exception] A log listener failed: " + ex;
                if (ConsoleEnabled)
                    StandardError.WriteLine(line);
                fileSink?.WriteLine(line);
            }
        }
    }

    /// <summary>The message as the text component would show it: its rich-text tags removed.</summary>
    internal static string PlainText(string message)
    {
        if (message.IndexOf('<') < 0)
            return message;
        lock (Gate)
        {
            int count = RichText.Parse(message, default, 0, rich: true, ref plainBuffer, PlainRuns);
            return count == message.Length ? message : new string(plainBuffer, 0, count);
        }
    }
}
