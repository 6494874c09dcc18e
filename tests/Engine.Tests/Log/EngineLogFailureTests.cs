/*
 * Breaks each place the log writes to, and the values it is given, and checks that logging calls
 * still return normally. FullDisk and BrokenConsole fail while their flag is set and work once it
 * is cleared, so one test can watch DroppedLines rise, the report appear and the count go back to
 * zero. The ring read through EngineLog.Recent is the reference for what was logged, whatever the
 * sinks lost. Console writers belong to the process, so they are saved at construction and put
 * back in Dispose.
 */
using Velk.Engine;

namespace Velk.Engine.Tests.Log;

/// <summary>The log never throws: lines that cannot be written are dropped, counted, and reported when writing works again.</summary>
[Collection(nameof(ProcessConsole))]
public sealed class EngineLogFailureTests : IDisposable
{
    private readonly TextWriter stdout = Console.Out;
    private readonly TextWriter stderr = Console.Error;
    private readonly HeadlessHost host = new();

    private LogSinks Log => host.World.Log;

    public void Dispose()
    {
        // The log lets go of its file or stream before the host goes and the real console writers
        // return.
        Log.OpenFile(null);
        host.Dispose();
        Console.SetOut(stdout);
        Console.SetError(stderr);
    }

    /// <summary>A log file on a disk that is full until <see cref="Full"/> is cleared.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public bool Full { get; set; } = true;

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full)
                throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sends span writes through the array overload, so both kinds of write obey the same Full
        /// flag.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());
    }

    private sealed class BrokenConsole : StringWriter
    {
        public bool Broken { get; set; } = true;

        /// <summary>
        /// Only this overload fails, so the test relies on the log writing console lines with
        /// WriteLine(string).
        /// </summary>
        public override void WriteLine(string? value)
        {
            if (Broken)
                throw new IOException("Broken pipe");
            base.WriteLine(value);
        }
    }

    [Fact]
    public void AFullDiskDropsLinesWithoutThrowingAndSaysSoWhenSpaceIsBack()
    {
        Log.ConsoleEnabled = false;
        var disk = new FullDisk();
        Log.OpenStream(disk, "engine.log");

        EngineLog.Info("lost 1");
        EngineLog.Error("lost 2");
        EngineLog.Exception(new InvalidOperationException("lost 3"));
        // Info, Error and Exception each count as one lost line, and not even part of a line
        // reaches the disk.
        Assert.Equal(3, Log.DroppedLines);
        Assert.Equal(0, disk.Length);

        disk.Full = false;
        EngineLog.Info("kept");
        EngineLog.Info("kept too");
        Assert.Equal(0, Log.DroppedLines);
        // The report comes once, before the first line that succeeds, and starts with a line
        // break. "kept too" follows without a second report.
        Assert.Equal(
            "\n[warning] 3 log line(s) could not be written to engine.log: No space left on device\nkept\nkept too\n",
            disk.Text);
        // The ring never lost a line.
        Assert.Equal(["lost 1", "lost 2"], EngineLog.Recent()[^5..^3].Select(e => e.Message));
    }

    [Fact]
    public void ABrokenConsoleDropsLinesWithoutThrowingAndSaysSoWhenItWorksAgain()
    {
        var console = new BrokenConsole();
        Console.SetOut(console);
        EngineLog.Info("lost");
        Assert.Equal(1, Log.DroppedLines);
        console.Broken = false;
        EngineLog.Info("back");
        // The console report names standard output and ends lines with Environment.NewLine, where
        // the file uses "\n".
        Assert.Equal(
            "\n[warning] 1 log line(s) could not be written to standard output: Broken pipe" + Environment.NewLine + "back" + Environment.NewLine,
            console.ToString());
    }

    [Fact]
    public void TheFullDeviceTakesNoLineAndTheLogGoesOn()
    {
        if (!File.Exists("/dev/full"))
            return;
        Log.ConsoleEnabled = false;
        // Opening /dev/full succeeds; only writes to it fail, so the loss shows in the count and
        // not in the return value.
        Assert.True(Log.OpenFile("/dev/full"));
        EngineLog.Info("one");
        EngineLog.Warning("two");
        Assert.Equal(2, Log.DroppedLines);
    }

    [Fact]
    public void AFileThatCannotBeOpenedLeavesTheLogOnTheConsole()
    {
        var console = new StringWriter();
        // Standard error is the one replaced because the warning about the file is expected there.
        Console.SetError(console);
        string folder = Directory.CreateTempSubdirectory("velk-log-").FullName;
        try
        {
            // A folder where the file should be.
            Assert.False(Log.OpenFile(folder));
            EngineLog.Info("still logged");
            Assert.Contains("[warning] The log file " + folder + " cannot be opened", console.ToString());
            Assert.Equal("still logged", EngineLog.Recent()[^1].Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class Unwritable
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    [Fact]
    public void ABrokenFormatAFailingListenerAndANullExceptionDoNotThrow()
    {
        Log.ConsoleEnabled = false;
        // Runs for every line logged below, so each call meets a failing listener besides its own
        // bad input.
        void Throwing(LogEntry _) => throw new InvalidOperationException("listener");
        EngineLog.Logged += Throwing;
        try
        {
            EngineLog.InfoFormat("{x} and {0}", 7);
            EngineLog.InfoFormat("{0}", new Unwritable());
            EngineLog.Exception(null);
        }
        finally
        {
            EngineLog.Logged -= Throwing;
        }
        // A format that cannot be applied is logged raw with its arguments in brackets. An
        // argument whose ToString throws shows its type name and the exception's message. These
        // being the last three entries, the listener's failures add none of their own after them.
        Assert.Equal(["{x} and {0} [7]", "{0} [Unwritable (no text)] (no text)", "Null"], EngineLog.Recent()[^3..].Select(e => e.Message));
    }
}
