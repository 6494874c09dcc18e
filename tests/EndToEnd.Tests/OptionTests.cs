/*
 * Runs the real executable with different command lines and judges it by exit code, output lines
 * and the files it leaves. The refusal tests pass their raw arguments through StartWith and expect
 * a single line of output. The mode tests go through Start with a frame limit and quitAfterStart,
 * expect exit code 0, and count known log lines. Each run has a DataFolder of its own, so the
 * tests share no state and can run in any order.
 */
namespace Velk.EndToEnd.Tests;

/// <summary>The command line as the help gives it: refusals end with one line and exit code 2, and every offered mode starts the game.</summary>
public sealed class OptionTests
{
    /// <summary>
    /// Differs from 0 for a normal end and from 1, which a window run without a display returns, so
    /// a refusal cannot be confused with either.
    /// </summary>
    private const int UsageExitCode = 2;

    /// <summary>"{file}" stands for a plain file, "{data}" for a fresh data folder.</summary>
    [Theory]
    [InlineData("--data-dir {file} is a file, not a folder.", "--headless", "--data-dir", "{file}")]
    [InlineData("--data-dir {file}/sub cannot be written:", "--headless", "--data-dir", "{file}/sub")]
    [InlineData("--screenshot needs the window: a headless run draws no pixels", "--headless", "--data-dir", "{data}", "--screenshot", "a.png@5")]
    [InlineData("--screenshot a.png@30 comes after the last frame (--frames 10): it would never be taken.", "--frames", "10", "--data-dir", "{data}", "--screenshot", "a.png@30")]
    [InlineData("--screenshot {data}/none/a.png: the folder {data}/none does not exist.", "--data-dir", "{data}", "--screenshot", "{data}/none/a.png@5")]
    [InlineData("--screenshot: two screenshots at frame 5; give each its own frame.", "--data-dir", "{data}", "--screenshot", "a.png@5", "--screenshot", "b.png@5")]
    [InlineData("--platform Linux: the shell has no platform name for Linux players", "--headless", "--data-dir", "{data}", "--platform", "Linux")]
    [InlineData("Unknown option '--fullscreen'. Try --help.", "--fullscreen")]
    public void ARefusedStartSaysWhyInOneLine(string expected, params string[] arguments)
    {
        using var data = new DataFolder();
        string file = Path.Combine(data.Root, "plain-file");
        File.WriteAllText(file, "not a folder");
        // Applied to the arguments and to the expected text alike, so both name the same paths.
        // "{file}/sub" becomes a path below plain-file, where no folder can be made because its
        // parent is a file; "{data}" names a folder that the test itself does not create.
        string Fill(string text) => text.Replace("{file}", file).Replace("{data}", Path.Combine(data.Root, "data"));

        using DesktopProcess run = DesktopProcess.StartWith(data.Root, arguments.Select(Fill).ToArray());
        Assert.Equal(UsageExitCode, run.WaitForExit());
        // Each line is cut to the length of the expected text, which makes this a prefix match:
        // what follows "cannot be written:" is left open. Comparing whole lists also fails the
        // test on a second line, and Min keeps a shorter line from throwing.
        Assert.Equal([Fill(expected)], run.Lines.Select(l => l[..Math.Min(l.Length, Fill(expected).Length)]));
    }

    [Fact]
    public void AReadOnlyDataFolderIsRefusedInOneLine()
    {
        // Unix file modes cannot be set on Windows, so there the test ends without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        using var data = new DataFolder();
        // Permission bits do not stop root: a folder of sysfs does.
        string readOnly = Environment.UserName == "root" && Directory.Exists("/sys/fs") ? "/sys/fs" : Path.Combine(data.Root, "read-only");
        // The sysfs folder already exists and is used as it is; only the test's own folder has to
        // be created and locked.
        if (readOnly != "/sys/fs")
        {
            Directory.CreateDirectory(readOnly);
            // Read and execute without write: the folder can be entered and listed, but nothing
            // can be created in it.
            File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        using DesktopProcess run = DesktopProcess.StartWith(data.Root, "--headless", "--data-dir", readOnly);
        Assert.Equal(UsageExitCode, run.WaitForExit());
        string line = Assert.Single(run.Lines);
        // The reason after the colon is not compared, as it may differ between a locked folder and
        // sysfs.
        Assert.StartsWith("--data-dir " + readOnly + " cannot be written: ", line);
    }

    [Trait("Tier", "Loopback")]
    [Theory]
    [InlineData("Android")]
    [InlineData("iOS")]
    [InlineData("Windows")]
    [InlineData("OSX")]
    [InlineData("WebGL")]
    public void EveryOfferedPlatformIsServedByTheBuiltInServer(string platform)
    {
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, frames: 1800, quitAfterStart: true, options: ["--platform", platform]);
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal(1, run.Count(LogLines.GameStarted));
        Assert.Equal(0, run.Count(LogLines.RequestFailed));
        // The list lies in a subfolder named after the platform, so finding it there shows that
        // the update ran for the requested platform and not for the default one.
        Assert.True(File.Exists(Path.Combine(data.Persistent, platform, "ABFiles.txt")), run.Output);
    }

    [Trait("Tier", "Loopback")]
    [Fact]
    public void EditorModeLoadsTheBuildsOwnGameAssemblyUnsigned()
    {
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, frames: 1800, quitAfterStart: true, options: ["--editor"]);
        Assert.Equal(0, run.WaitForExit());
        // GetFullPath folds the "..", as the logged path has none: with Desktop.Folder at /out/App
        // the line must name /out/Product/ILR.
        Assert.Equal(1, run.Count("Development mode: the game assembly comes unsigned from " + Path.GetFullPath(Path.Combine(Desktop.Folder, "..", "Product", "ILR"))));
        Assert.Equal(1, run.Count(LogLines.GameStarted));
        // No failed request may appear either: a started game alone would not show that.
        Assert.Equal(0, run.Count(LogLines.RequestFailed));
        // The editor has no platform name: its resources sit in the persistent folder itself.
        Assert.True(File.Exists(Path.Combine(data.Persistent, "ABFiles.txt")), run.Output);
    }

    [Trait("Tier", "Loopback")]
    [Fact]
    public void DebugModeKeepsTheLogOnAndSwitchesTheLogViewerOn()
    {
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, frames: 1800, quitAfterStart: true, options: ["--debug-port", "0"]);
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal(1, run.Count("是否启用调试:是"));
        // The text stops before the port number, so the count holds whichever port the service
        // got.
        Assert.Equal(1, run.Count("The hot-fix debug service listens on 127.0.0.1:"));
        Assert.Equal(1, run.Count(LogLines.StartFrame));
        // The shell's own informational lines go on after the game assembly is loaded.
        Assert.Contains(run.Lines.SkipWhile(l => !l.Contains("是否启用调试:是", StringComparison.Ordinal)), l => l.StartsWith("上报：", StringComparison.Ordinal));
        // The setting is read from the data folder after the run has ended. A run without the
        // debug option leaves "0" there, as QuitSignalTests checks.
        Assert.Equal("1", data.Setting("Reporter_msglog"));
    }
}
