namespace Velk.Engine;

/// <summary>
/// One place log lines go (standard output, standard error, the log file). A line that cannot be
/// written (a full disk, a closed pipe) is dropped and counted instead of failing the caller; the
/// first line written after that says how many were lost and why.
/// </summary>
internal sealed class LogSink
{
    private readonly Action<string> write;
    private string lastError = string.Empty;

    public LogSink(string name, Action<string> write)
    {
        Name = name;
        this.write = write;
    }

    public string Name { get; }

    /// <summary>Lines lost since the last line that was written.</summary>
    public int Dropped { get; private set; }

    public void WriteLine(string line)
    {
        try
        {
            if (Dropped > 0)
            {
                // Starts on a line of its own: the failed write may have left half a line behind.
                write("\n[warning] " + Dropped + " log line(s) could not be written to " + Name + ": " + lastError);
                Dropped = 0;
            }
            write(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            Dropped++;
            lastError = ex.Message;
        }
    }
}
