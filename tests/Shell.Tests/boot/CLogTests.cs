/*
 * Checks which log calls get through the world's show-log switch, and at what level and in what
 * form they are written. Lines are read back through a LogCapture opened inside the test, while
 * the host made for each test holds the switch.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.Boot;

public sealed class CLogTests : IDisposable
{
    // The switch is a world's setting: each test has a fresh one.
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void WithoutAWorldEveryLineIsShown()
    {
        CLog.SetIsShowLog(false);
        // Ends the world early, so the switch just turned off is gone with it and IsDebug falls
        // back to true. Dispose then runs a second time after the test.
        host.Dispose();

        Assert.True(CLog.IsDebug);
        // The engine writes it to standard output then; nothing throws.
        CLog.Log("a");
    }

    [Fact]
    public void TheSwitchSilencesInformationButNotErrorsOrSystemLines()
    {
        using var log = new LogCapture();
        CLog.SetIsShowLog(false);
        Assert.False(CLog.IsDebug);
        CLog.Log("a");
        CLog.Warning("b");
        CLog.LogStackTrace("c");
        CLog.ErrorStackTrace("d");
        CLog.Error("e", 1);
        CLog.Sys();
        // Log, Warning and both stack trace forms are silenced, even ErrorStackTrace, which writes
        // at error level. The frame is set to 0 so that entries compare by level and text.
        Assert.Equal(
            [new LogEntry(LogLevel.Error, "e, 1", 0), new LogEntry(LogLevel.Info, "<color=#FF8000>[SYS:]</color>", 0)],
            log.Entries.Select(e => e with { Frame = 0 }));
    }

    [Fact]
    public void WithTheSwitchOnEveryFormWritesAtItsLevel()
    {
        using var log = new LogCapture();
        // A null argument is written as the word null, and a call without arguments still writes
        // an empty line.
        CLog.Log(null, 5);
        CLog.Warning("w");
        CLog.LogStackTrace("s");
        CLog.ErrorStackTrace("t");
        CLog.Log();
        Assert.Equal(
            [(LogLevel.Info, "null, 5"), (LogLevel.Warning, "w"), (LogLevel.Info, "s"), (LogLevel.Error, "t"), (LogLevel.Info, "")],
            log.Entries.Select(e => (e.Level, e.Message)));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("T:", "T:")]
    public void ObjectsToStringJoinsWithCommaAndBlank(string? title, string prefix)
    {
        Assert.Equal(prefix + "包名-------------, com.x, True", CLog.ObjectsToString(["包名-------------", "com.x", true], title));
        Assert.Equal(prefix, CLog.ObjectsToString([], title));
    }
}
