using System.Text;

namespace Velk.Engine;

/// <summary>
/// Where one world's log lines go besides the console: an in-memory ring of recent lines for the
/// in-game viewer (with their rich-text tags), an optional log file (plain text) and the
/// listeners of <see cref="Logged"/>. Safe from any thread; writing never throws.
/// </summary>
public sealed class LogSinks
{
    private const int RingSize = 1024;
    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly LogEntry[] ring = new LogEntry[RingSize];
    private int ringStart;
    private int ringCount;
    private Stream? file;
    private LogSink? fileSink;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>Whether lines go to standard output as well.</summary>
    public bool ConsoleEnabled { get; set; } = true;

    /// <summary>
    /// Also writes every line to <paramref name="path"/> (appending); null closes the file. A file
    /// that cannot be opened is reported on the console and false is returned: the log goes on
    /// without it.
    /// </summary>
    public bool OpenFile(string? path)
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
            Write(LogLevel.Warning, "The log file " + path + " cannot be opened, the log goes to the console only: " + ex.Message);
            return false;
        }
        OpenStream(stream, path);
        return true;
    }

    /// <summary>Writes every line to <paramref name="stream"/> from now on (the log owns it); null closes the current one.</summary>
    internal void OpenStream(Stream? stream, string? name)
    {
        lock (gate)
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

    /// <summary>Lines the console and this world's log file have lost since their last written line (a full disk, a closed pipe).</summary>
    public int DroppedLines
    {
        get
        {
            lock (gate)
                return EngineLog.ConsoleDropped + (fileSink?.Dropped ?? 0);
        }
    }

    /// <summary>The most recent lines, oldest first (at most the ring's size).</summary>
    public LogEntry[] Recent()
    {
        lock (gate)
        {
            var copy = new LogEntry[ringCount];
            for (int i = 0; i < ringCount; i++)
                copy[i] = ring[(ringStart + i) % ring.Length];
            return copy;
        }
    }

    public void ClearRecent()
    {
        lock (gate)
        {
            ringStart = 0;
            ringCount = 0;
        }
    }

    /// <summary>Writes one line of this world: ring, console (when enabled), file, then the listeners.</summary>
    internal void Write(LogLevel level, string message, int frame = 0)
    {
        var entry = new LogEntry(level, message, frame);
        string line = EngineLog.PlainLine(level, message);
        lock (gate)
        {
            if (ringCount < ring.Length)
            {
                ring[(ringStart + ringCount) % ring.Length] = entry;
                ringCount++;
            }
            else
            {
                ring[ringStart] = entry;
                ringStart = (ringStart + 1) % ring.Length;
            }
            if (ConsoleEnabled)
                EngineLog.WriteConsole(level, line);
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
            string failed = "[exception] A log listener failed: " + ex;
            lock (gate)
            {
                if (ConsoleEnabled)
                    EngineLog.WriteConsole(LogLevel.Exception, failed);
                fileSink?.WriteLine(failed);
            }
        }
    }
}
