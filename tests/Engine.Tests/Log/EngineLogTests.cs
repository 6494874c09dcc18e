/*
 * Writes more lines than the ring can hold, 1100 numbered ones and a warning, then compares the
 * ring with the log file. Writing 1101 also pushes out whatever the ring held before.
 */
using Velk.Engine;

namespace Velk.Engine.Tests.Log;

public class EngineLogTests
{
    [Fact]
    public void TheRingKeepsTheMostRecentLinesAndTheFileGetsEveryLine()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("velk-log-").FullName, "engine.log");
        // Lines carry the current world's frame: a world of its own keeps an earlier test's from showing.
        using var host = new HeadlessHost();
        host.World.Log.OpenFile(file);
        try
        {
            for (int i = 0; i < 1100; i++)
                EngineLog.InfoFormat("line {0}", i);
            EngineLog.Warning("careful");
        }
        finally
        {
            // Closed before ReadAllLines, and also when logging throws.
            host.World.Log.OpenFile(null);
        }
        LogEntry[] recent = EngineLog.Recent();
        Assert.Equal(1024, recent.Length);
        Assert.Equal("line 77", recent[0].Message);
        // The last value is the frame, 0 because this host is never stepped.
        Assert.Equal(new LogEntry(LogLevel.Warning, "careful", 0), recent[^1]);
        string[] lines = File.ReadAllLines(file);
        Assert.Equal(1101, lines.Length);
        Assert.Equal("[warning] careful", lines[^1]);
    }
}
