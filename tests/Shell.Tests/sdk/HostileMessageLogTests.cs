/*
 * Feeds Util.DataParse one very large and one short message and compares the last two log lines
 * with the parsed result. Shortening must affect the log text only, not the data returned.
 */
using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

/// <summary>A huge SDK message is parsed and handed on whole, but no log line carries more than its start.</summary>
public sealed class HostileMessageLogTests : IDisposable
{
    private readonly SdkTestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AHugeCallbackIsLoggedCutAndStillParsedWhole()
    {
        string padding = new('p', 3_000_000);
        string data = "{\"code\":\"0\",\"padding\":\"" + padding + "\"}";

        Dictionary<string, object?> dic = Util.DataParse(data)!;

        Assert.Equal(padding, dic["padding"]);
        List<string> lines = world.Log().TakeLast(2).ToList();
        // The cut line names the full length, so a reader can see how much is missing: 25
        // characters of JSON around 3,000,000 of padding give 3,000,025.
        Assert.Equal("get callback data: " + data[..MessageText.MaxLoggedChars] + "… (" + data.Length + " characters)", lines[0]);
        Assert.StartsWith("解析的dic为:{\"code\":\"0\",\"padding\":\"ppp", lines[1]);
        Assert.EndsWith("…", lines[1]);
        // The upper bound leaves 20 characters for the label and the ellipsis, which together need
        // 9; the lower bound rules out a line with nothing between them.
        Assert.InRange(lines[1].Length, 10, MessageText.MaxLoggedChars + 20);
    }

    [Fact]
    public void AShortCallbackIsLoggedAsItIs()
    {
        Util.DataParse("{\"code\":\"1\"}");

        Assert.Equal(["get callback data: {\"code\":\"1\"}", "解析的dic为:{\"code\":\"1\"}"], world.Log().TakeLast(2));
    }
}
