using Xunit.Abstractions;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// The app killed after it has placed some of the update's files: the local list it saved on the
/// way has header 0, and the next start still fetches only the files that are not in place with
/// their listed MD5 (neither downloaded nor the same in the packaged copy).
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class KilledUpdateRefetchTests
{
    // Slow enough that the kill lands with most of the update still to come, fast enough that
    // some files are placed and the list is saved within seconds.
    private const int BytesPerSecond = 256 * 1024;
    private const int PlacedBeforeKill = 5;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);

    private readonly ITestOutputHelper output;

    public KilledUpdateRefetchTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public async Task AStartAfterAKillFetchesOnlyTheFilesNotInPlace()
    {
        using var data = new DataFolder();
        ABResInfo remote = Desktop.RemoteList();
        ABResInfo packaged = Desktop.PackagedList();

        await using (DevResourceServer slow = await DevResourceServer.StartAsync(
            new DevServerOptions { Root = Desktop.RemoteFolder, Port = 0, BytesPerSecond = BytesPerSecond }))
        {
            using DesktopProcess run = DesktopProcess.Start(data, frames: 36000, server: slow.BaseAddress.ToString());
            DateTime end = DateTime.UtcNow + DesktopProcess.Deadline;
            while (!(File.Exists(data.LocalList) && PlacedFiles(data) >= PlacedBeforeKill))
            {
                Assert.False(run.HasExited, "The run ended before the kill.\n" + run.Output);
                Assert.True(DateTime.UtcNow < end, "The update placed no files and saved no list in time.\n" + run.Output);
                await Task.Delay(Poll);
            }
            run.Kill();
            Assert.Equal(0, run.Count(LogLines.UpdateDone));
        }
        Assert.Equal(0, ResourceLists.Read(data.LocalList).Version);

        var inPlace = new HashSet<string>(StringComparer.Ordinal);
        foreach (ABResFile entry in remote.dicFileInfo.Values)
        {
            string downloaded = Path.Combine(data.Resources, entry.File);
            bool builtIn = packaged.dicFileInfo.TryGetValue(entry.File, out ABResFile? old) && old.MD5 == entry.MD5;
            if (builtIn || (File.Exists(downloaded) && Hashes.Md5Of(downloaded) == entry.MD5))
                inPlace.Add(entry.File);
        }
        var missing = remote.dicFileInfo.Keys.Where(k => !inPlace.Contains(k)).ToHashSet(StringComparer.Ordinal);

        var served = new List<ServedRequest>();
        await using DevResourceServer fast = await DevResourceServer.StartAsync(new DevServerOptions { Root = Desktop.RemoteFolder, Port = 0 });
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

        string prefix = "/" + Desktop.Platform + "/";
        List<ServedRequest> files;
        lock (served)
        {
            files = served
                .Where(r => r.PathAndQuery.StartsWith(prefix, StringComparison.Ordinal))
                .Where(r => !r.PathAndQuery.StartsWith(prefix + AppSetting.ABFiles, StringComparison.Ordinal))
                .ToList();
        }
        var fetched = files.Select(r => Uri.UnescapeDataString(r.PathAndQuery[prefix.Length..])).ToHashSet(StringComparer.Ordinal);
        output.WriteLine($"{remote.dicFileInfo.Count} listed, {inPlace.Count} in place at the kill, {missing.Count} missing; "
            + $"the next start fetched {fetched.Count} files, {files.Sum(r => r.BodyBytes)} bytes");

        Assert.DoesNotContain(fetched, inPlace.Contains);
        Assert.Subset(missing, fetched);
        ABResInfo local = ResourceLists.Read(data.LocalList);
        Assert.Equal(remote.Version, local.Version);
        Assert.Empty(ResourceLists.WrongFiles(local, data.Resources));
    }

    // Files moved into place, outside the temporary folder (whose files are still being written).
    private static int PlacedFiles(DataFolder data) =>
        !Directory.Exists(data.Resources) ? 0 : Directory.EnumerateFiles(data.Resources, "*", SearchOption.AllDirectories)
            .Count(p => !Path.GetRelativePath(data.Resources, p).StartsWith('.') && Path.GetFileName(p) != AppSetting.ABFiles);
}
