using Xunit.Abstractions;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// The app killed while a large file is half downloaded: the next start on the same data folder
/// continues the file from the bytes the killed run left, and the server sends only the rest.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class KilledDownloadResumeTests
{
    // An ambient sound of a later level: never loaded before the game starts, so its bytes may be any.
    private const string Big = "audio/chapter10/ambient1.wav.bundle";
    private const int BigSize = 8 * 1024 * 1024;

    // Eight seconds for the large file on the slow link: the kill lands well inside it however
    // late the poll sees the file grow.
    private const int BytesPerSecond = 1024 * 1024;
    private const double KillAtFraction = 0.4;

    // What a resumed request may send beyond the missing bytes: one read's worth.
    private const long Slack = 64 * 1024;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);

    private readonly ITestOutputHelper output;

    public KilledDownloadResumeTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public async Task AKillHalfwayThroughALargeFileLeavesItsBytesAndTheNextStartFetchesOnlyTheRest()
    {
        using var remote = new RemoteCopy();
        byte[] bytes = new byte[BigSize];
        new Random(20261225).NextBytes(bytes);
        remote.Replace(Big, bytes);
        ABResFile entry = ResourceLists.Read(remote.ListPath).dicFileInfo[Big];
        using var data = new DataFolder();
        string part = Path.Combine(data.Resources, ResourceFolder.TemporaryFolderName, ABDownLoad.DownloadFileNameOf(entry));

        long kept;
        await using (DevResourceServer slow = await DevResourceServer.StartAsync(
            new DevServerOptions { Root = remote.Root, Port = 0, BytesPerSecond = BytesPerSecond }))
        {
            using DesktopProcess run = DesktopProcess.Start(data, frames: 36000, server: slow.BaseAddress.ToString());
            DateTime end = DateTime.UtcNow + DesktopProcess.Deadline;
            while (LengthOf(part) < BigSize * KillAtFraction)
            {
                Assert.False(run.HasExited, "The run ended before the large file was half downloaded.\n" + run.Output);
                Assert.True(DateTime.UtcNow < end, $"The large file did not reach {KillAtFraction:P0} within {DesktopProcess.Deadline.TotalSeconds} s ({LengthOf(part)} bytes).\n{run.Output}");
                await Task.Delay(Poll);
            }
            run.Kill();
            kept = LengthOf(part);
            Assert.Equal(0, run.Count(LogLines.UpdateDone));
        }
        Assert.True(kept >= BigSize * KillAtFraction && kept < BigSize, $"The kill did not land inside the large file: {kept} of {BigSize} bytes kept.");

        var served = new List<ServedRequest>();
        await using DevResourceServer fast = await DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 });
        fast.Served += r =>
        {
            lock (served)
                served.Add(r);
        };
        using (DesktopProcess again = DesktopProcess.Start(data, frames: 3600, server: fast.BaseAddress.ToString(), quitAfterStart: true))
        {
            Assert.True(again.WaitForExit() == 0, again.Output);
            Assert.Equal(1, again.Count(LogLines.UpdateDone));
            Assert.Equal(1, again.Count(LogLines.GameStarted));
        }

        List<ServedRequest> big;
        lock (served)
            big = served.Where(r => r.PathAndQuery == "/" + Desktop.Platform + "/" + Big).ToList();
        long fetched = big.Sum(r => r.BodyBytes);
        output.WriteLine($"{Big}: {BigSize} bytes; {kept} kept at the kill; {fetched} fetched by the next start in {big.Count} request(s): {string.Join(", ", big)}");
        Assert.True(big.Count > 0 && big[0].Status == 206 && big[0].RangeStart == kept, "The next start did not continue from the kept bytes: " + string.Join(", ", big));
        Assert.InRange(fetched, BigSize - kept, BigSize - kept + Slack);

        Assert.Equal(entry.MD5, Hashes.Md5Of(Path.Combine(data.Resources, Big)));
        ABResInfo local = ResourceLists.Read(data.LocalList);
        Assert.Equal(entry.MD5, local.dicFileInfo[Big].MD5);
        Assert.Empty(ResourceLists.WrongFiles(local, data.Resources));
        Assert.False(File.Exists(part));
    }

    private static long LengthOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }
}
