using Xunit.Abstractions;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// The app killed at seeded moments while it downloads over a slow link never keeps a file under
/// a listed MD5 it does not have, and the next start finishes the update.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class KilledUpdateTests
{
    private const int Seed = 20261222;
    private const int Kills = 5;

    // The link is slow enough that the changed files take many times all the kill moments
    // together (every kill lands while the update runs, after some files are complete), and
    // fast enough that the remote list, which every start reads before its downloads, arrives
    // in about a second: at a fixed slower speed the list alone took half of a wait's deadline.
    private const int ListSeconds = 1;
    private const int MinBytesPerSecond = 1000;
    private const int LatestKillMilliseconds = 3500;

    // Some requests also hang and then lose their connection, as on a flaky mobile link.
    private const double StallRate = 0.2;

    private readonly ITestOutputHelper output;

    public KilledUpdateTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public async Task KillsDuringTheUpdateLeaveNoWrongFileAndTheNextStartConverges()
    {
        var moments = new Random(Seed);
        using var data = new DataFolder();
        ABResInfo remote = Desktop.RemoteList();
        long listBytes = new FileInfo(Path.Combine(Desktop.RemoteResources, "ABFiles.txt")).Length;
        int bytesPerSecond = (int)Math.Max(MinBytesPerSecond, listBytes / ListSeconds);
        SortedSet<string> changed = ResourceLists.Changed(Desktop.PackagedList(), remote);
        ulong changedBytes = changed.Aggregate(0UL, (sum, name) => sum + remote.dicFileInfo[name].Size);
        // Every download slot has a link of its own.
        double updateMilliseconds = changedBytes * 1000.0 / ((double)bytesPerSecond * VersionCheckMgr.MaxDownloadSlots);
        Assert.True(updateMilliseconds > 3.0 * Kills * LatestKillMilliseconds,
            $"The demo content changed: its {changed.Count} changed files ({changedBytes} bytes) download too fast at {bytesPerSecond} bytes a second for the update to outlast the kills.");

        await using (DevResourceServer slow = await DevResourceServer.StartAsync(
            new DevServerOptions
            {
                Root = Desktop.RemoteFolder,
                Port = 0,
                BytesPerSecond = bytesPerSecond,
                Faults = new FaultPlan(new Dictionary<FaultKind, double> { [FaultKind.Stall] = StallRate }, Seed),
                StallTime = TimeSpan.FromSeconds(1),
            }))
        {
            for (int kill = 1; kill <= Kills; kill++)
            {
                int after = moments.Next(0, LatestKillMilliseconds);
                using DesktopProcess run = DesktopProcess.Start(data, frames: 3600, server: slow.BaseAddress.ToString());
                // A stalled version or list request ends in a retry dialog instead of an update.
                string? reached = run.WaitForAnyLine(DesktopProcess.Deadline, LogLines.FilesToUpdate, LogLines.RequestFailed);
                Assert.True(reached is not null, run.Output);
                Assert.False(run.ExitsWithin(TimeSpan.FromMilliseconds(after)), $"Run {kill} ended by itself.\n{run.Output}");
                run.Kill();

                Assert.Equal(0, run.Count(LogLines.UpdateDone));
                output.WriteLine($"kill {kill}: {after} ms after \"{reached}\"; downloaded so far: {string.Join(", ", data.ResourceFiles().Keys)}; "
                    + (File.Exists(data.LocalList) ? "local list version " + ResourceLists.Read(data.LocalList).Version : "no local list"));
                if (File.Exists(data.LocalList))
                {
                    ABResInfo local = ResourceLists.Read(data.LocalList);
                    Assert.True(ResourceLists.WrongFiles(local, data.Resources).Count == 0,
                        $"After kill {kill} ({after} ms into the update): {string.Join(", ", ResourceLists.WrongFiles(local, data.Resources))}");
                }
            }
        }

        await using DevResourceServer fast = await DevResourceServer.StartAsync(new DevServerOptions { Root = Desktop.RemoteFolder, Port = 0 });
        using DesktopProcess last = DesktopProcess.Start(data, frames: 1800, server: fast.BaseAddress.ToString(), quitAfterStart: true);
        Assert.Equal(0, last.WaitForExit());
        Assert.Equal(1, last.Count(LogLines.GameStarted));

        ABResInfo converged = ResourceLists.Read(data.LocalList);
        Assert.Equal(remote.Version, converged.Version);
        Assert.All(remote.dicFileInfo.Values, r => Assert.Equal(r.MD5, converged.dicFileInfo[r.File].MD5));
        Assert.Empty(ResourceLists.WrongFiles(converged, data.Resources));
    }
}
