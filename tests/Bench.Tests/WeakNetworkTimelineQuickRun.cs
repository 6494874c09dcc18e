/*
 * Runs the weak-network timeline over three generated 16 KiB files and checks the structure of its
 * text report, not its timings.
 */
using Velk.Bench.Update;

namespace Velk.Bench.Tests;

/// <summary>The weak-network timeline tool once on a few small files, so it cannot rot.</summary>
[Trait("Tier", "Loopback")]
[Collection(InProcessEngine.Name)]
public class WeakNetworkTimelineQuickRun
{
    [Fact]
    public void TheTimelineFollowsEveryFileThroughTheShellAndCurl()
    {
        string report = WeakNetworkTimeline.Report("generated", WeakNetworkUpdateBench.Seed, workDriven: true, files: 3, fileSize: 16 * 1024);

        // Two headings split the report into three pieces: the introduction at index 0, then the
        // shell and curl sections.
        string[] sections = report.Split("\n## ");
        Assert.Equal(3, sections.Length);
        Assert.StartsWith("shell (work-driven frames): ", sections[1]);
        Assert.StartsWith("curl --retry 20", sections[2]);
        // With three files numbered from 000, these are the first and the last.
        foreach (string name in new[] { "Android/ui/file000.bundle", "Android/ui/file002.bundle" })
        {
            Assert.Contains("\n" + name + "\n", sections[1]);
            Assert.Contains("\n" + name + "\n", sections[2]);
        }
        Assert.Contains("handed out, frame ", sections[1]);
        Assert.Contains("request done, frame ", sections[1]);
    }
}
