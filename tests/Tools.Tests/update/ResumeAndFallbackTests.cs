using System.Text.Json;
using Velk.DevServer;
using Velk.Engine;

namespace Velk.Tools.Tests.Update;

/// <summary>Cut-off downloads that continue where they stopped, and resource hosts that stand in for one another, against real dev servers.</summary>
[Trait("Tier", "Loopback")]
public sealed class ResumeAndFallbackTests
{
    private const string Big = "ui/big.bundle";
    private const int BigSize = 1_000_000;

    private static bool IsBig(ServedRequest r) => r.PathAndQuery == "/Android/" + Big;

    /// <summary>
    /// With reconnects (the default) the request itself goes on after the cut, so the slot sees
    /// no failure; without them the slot fails, pauses and continues with a request of its own.
    /// Either way the server meets the same two requests.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    public async Task ABodyCutOffMidwayContinuesFromItsBytesWhereTheServerSupportsRanges(bool serverIgnoresRanges, int reconnects)
    {
        await using var rig = new UpdateFlowRig();
        World.Current!.Web.Reconnects = reconnects;
        byte[] big = UpdateFlowRig.Bytes(BigSize, 9);
        rig.Publish(2, new Dictionary<string, byte[]> { [Big] = big });
        // Half of all answers are cut off somewhere in their body; the seed makes it the same run every time.
        await rig.StartServer("truncate=0.5", seed: SeedCuttingTheFirstDownload(), configure: o => o.IgnoreRanges = serverIgnoresRanges);

        Assert.True(await rig.Start(until: () => Mgr.VersionCheck.isUpdateCheckComplete));

        Assert.Equal(MD5Utils.MD5ByteFile(big), MD5Utils.MD5File(rig.DataFile(Big)));
        List<ServedRequest> served;
        lock (rig.Served)
            served = rig.Served.Where(IsBig).ToList();
        Assert.True(served.Count == 2 && served[0].Fault == FaultKind.Truncate && served[0].BodyBytes > BigSize / 10, string.Join("\n", served) + "\n" + string.Join("\n", rig.Messages));
        ServedRequest last = served[^1];
        Assert.Equal(FaultKind.None, last.Fault);
        Assert.Equal(reconnects == 0 ? 1 : 0, rig.Messages.Count(m => m.StartsWith("DownLoad Error:", StringComparison.Ordinal)));
        if (serverIgnoresRanges)
        {
            // Every attempt starts over and the last one carries the whole file.
            Assert.All(served, r => Assert.Equal((200, 0L), (r.Status, r.RangeStart)));
            Assert.Equal(BigSize, last.BodyBytes);
        }
        else
        {
            // Each attempt asks for exactly what is missing: every byte that arrived is kept and
            // none is fetched again, so each part starts where the one before was cut off.
            Assert.True(served.Count >= 2);
            Assert.Equal(0L, served[0].RangeStart);
            for (int i = 1; i < served.Count; i++)
                Assert.True(served[i].Status == 206 && served[i].RangeStart == served[i - 1].RangeStart + served[i - 1].BodyBytes, string.Join("\n", served));
            Assert.Equal(BigSize - last.RangeStart, last.BodyBytes);
            Assert.True(last.RangeStart > BigSize / 10);
        }
        Assert.DoesNotContain(rig.Messages, m => m.StartsWith("文件MD5值错误", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ADownloadAStoppedRunLeftIsContinuedByTheNextStart()
    {
        await using var rig = new UpdateFlowRig();
        // The cut must fail the request, so that the slot pauses with the bytes kept.
        World.Current!.Web.Reconnects = 0;
        byte[] big = UpdateFlowRig.Bytes(BigSize, 9);
        rig.Publish(2, new Dictionary<string, byte[]> { [Big] = big });
        var entry = new ABResFile { File = Big, MD5 = MD5Utils.MD5ByteFile(big) };
        string partial = rig.DataFile(ResourceFolder.TemporaryFolderName + "/" + ABDownLoad.DownloadFileNameOf(entry));
        // The first answer for the file is cut off, and the app is killed in the pause before its retry.
        await rig.StartServer("truncate=0.5", seed: SeedCuttingTheFirstDownload());
        Assert.True(await rig.Start(until: () => rig.Messages.Any(m => m.StartsWith("DownLoad Error:", StringComparison.Ordinal))));
        rig.EndStart();
        long kept = new FileInfo(partial).Length;
        Assert.InRange(kept, 1, BigSize - 1);

        await rig.StartServer();
        Assert.True(await rig.Start(until: () => Mgr.VersionCheck.isUpdateCheckComplete));

        Assert.Equal(MD5Utils.MD5ByteFile(big), MD5Utils.MD5File(rig.DataFile(Big)));
        ServedRequest resumed;
        lock (rig.Served)
            resumed = rig.Served.Where(IsBig).Last();
        Assert.Equal((206, kept, BigSize - kept), (resumed.Status, resumed.RangeStart, resumed.BodyBytes));
        Assert.Equal(1, rig.ServedCount(r => IsBig(r) && r.RangeStart == kept));
        Assert.False(File.Exists(partial));
    }

    /// <summary>
    /// The first seed under which the version reply and the list (asked one after the other)
    /// arrive whole, the first answer for the big file is cut off after a tenth of it or more,
    /// and the next one arrives whole.
    /// </summary>
    private static int SeedCuttingTheFirstDownload()
    {
        for (int seed = 1; ; seed++)
        {
            FaultPlan plan = FaultPlan.Parse("truncate=0.5", seed);
            if (plan.NextRequestFault() == FaultKind.None && plan.NextRequestFault() == FaultKind.None
                && plan.NextRequestFault() == FaultKind.Truncate && plan.TruncatedLength(BigSize) > BigSize / 10
                && plan.NextRequestFault() == FaultKind.None)
                return seed;
        }
    }

    [Theory]
    [InlineData("record")]
    [InlineData("setting")]
    public async Task WhenTheFirstResourceHostRefusesTheNextOneServesTheUpdateBeforeAnyDialog(string namedBy)
    {
        await using var rig = new UpdateFlowRig();
        var files = new Dictionary<string, byte[]> { ["Config"] = UpdateFlowRig.ConfigEntry(), [Big] = UpdateFlowRig.Bytes(50_000, 3) };
        rig.Publish(2, files);
        await rig.StartServer();
        await using DevResourceServer refusing = await DevResourceServer.StartAsync(new DevServerOptions
        {
            Root = rig.Www,
            Port = 0,
            Faults = FaultPlan.Parse("refuse=1", 1),
        });
        string second = rig.Server!.BaseAddress + "Android/";
        var record = new VersionInfo { Platform = "Android", AppVersion = "1.0.0", ResVersion = 2, ResURL = refusing.BaseAddress + "Android/" };
        if (namedBy == "record")
            record.FallbackResURLs = [second];
        else
            AppSetting.FallbackResURLs = [second];
        rig.WriteRecords(record);

        Assert.True(await rig.Start(), string.Join("\n", rig.Messages));

        Assert.Empty(rig.Dialogs);
        Assert.Contains("热更完成", rig.Messages);
        Assert.Contains("Resource host: " + second, rig.Messages);
        Assert.Contains(rig.Messages, m => m.StartsWith("URL Error[" + refusing.BaseAddress, StringComparison.Ordinal));
        foreach ((string name, byte[] bytes) in files)
            Assert.Equal(MD5Utils.MD5ByteFile(bytes), MD5Utils.MD5File(rig.DataFile(name)));
        Assert.Equal(2, rig.ServedCount(r => r.PathAndQuery.StartsWith("/Android/", StringComparison.Ordinal) && !r.PathAndQuery.EndsWith("ABFiles.txt", StringComparison.Ordinal)));
    }

    [Fact]
    public void AVersionRecordWithoutFallbacksReadsAsBeforeAndOneWithThemKeepsThem()
    {
        VersionInfo old = VersionReply.ReadRecord("""{"Platform":"Android","ResVersion":2,"ResURL":"http://a/"}""")!;
        VersionInfo @new = VersionReply.ReadRecord("""{"Platform":"Android","ResVersion":2,"ResURL":"http://a/","FallbackResURLs":["http://b/res","Android/"]}""")!;

        Assert.Null(old.FallbackResURLs);
        Assert.Equal(["http://b/res", "Android/"], @new.FallbackResURLs!);
        Assert.DoesNotContain("FallbackResURLs\":[", JsonSerializer.Serialize(old) + "x");
    }
}
