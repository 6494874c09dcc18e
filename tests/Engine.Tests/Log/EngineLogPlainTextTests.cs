/*
 * Logs one tagged message and compares the three places it ends up: the replaced standard output,
 * a log file in a temporary folder, and the ring. The cases cover matched tags, tags in capitals,
 * an opening tag left unclosed, and text that only looks like markup.
 */
using Velk.Engine;

namespace Velk.Engine.Tests.Log;

/// <summary>Rich-text tags are for the in-game viewer: the console and the file get the plain text.</summary>
[Collection(nameof(ProcessConsole))]
public sealed class EngineLogPlainTextTests : IDisposable
{
    private readonly TextWriter stdout = Console.Out;
    private readonly string folder = Directory.CreateTempSubdirectory("velk-log-").FullName;
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        Console.SetOut(stdout);
        // Comes after the host is disposed, so no log file is still open in the folder.
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("<color=#FF8000>[SYS:]started</color>", "[SYS:]started")]
    [InlineData("系统信息:\r\n<b>Platform:</b>Android", "系统信息:\r\nPlatform:Android")]
    [InlineData("<size=30><i>big</i></size> <COLOR=red>red</COLOR>", "big red")]
    [InlineData("List<int> when a < b", "List<int> when a < b")]
    [InlineData("<color=nothing>x</color> </b>", "<color=nothing>x</color> </b>")]
    [InlineData("<color=#FF8000>open", "open")]
    public void TheConsoleAndTheFileGetThePlainTextAndTheRingTheTaggedOne(string message, string plain)
    {
        var console = new StringWriter();
        Console.SetOut(console);
        string file = Path.Combine(folder, "engine.log");
        Assert.True(host.World.Log.OpenFile(file));

        EngineLog.Info(message);
        // Closes the file so that its whole content can be read back.
        host.World.Log.OpenFile(null);

        Assert.Equal(plain + Environment.NewLine, console.ToString());
        // The file's own line end is "\n" on every platform, while a "\r\n" inside the message is
        // kept.
        Assert.Equal(plain + "\n", File.ReadAllText(file));
        Assert.Equal(message, EngineLog.Recent()[^1].Message);
    }
}
