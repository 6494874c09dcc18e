using Velk.Engine;

namespace Velk.Shell.Tests;

/// <summary>Collects the engine log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        EngineLog.Logged += Add;
    }

    public List<LogEntry> Entries { get; } = new();

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Dispose() => EngineLog.Logged -= Add;

    private void Add(LogEntry e)
    {
        lock (Entries)
            Entries.Add(e);
    }
}
