using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>The whole demo update over the dev server's weak-network profile: latency, jitter, a slow link and dropped connections.</summary>
public sealed class WeakNetworkTests
{
    private const int FrameLimit = 3600;

    [Fact]
    public async Task AFullUpdateOfTheDemoContentCompletesOnAWeakNetwork()
    {
        var options = new DevServerOptions { Root = Desktop.RemoteFolder, Port = 0 };
        NetworkProfile.Apply("weak", options, SeedSparingTheVersionCheck());
        var served = new List<ServedRequest>();
        await using DevResourceServer weak = await DevResourceServer.StartAsync(options);
        weak.Served += r =>
        {
            lock (served)
                served.Add(r);
        };
        using var data = new DataFolder();

        using (DesktopProcess run = DesktopProcess.Start(data, FrameLimit, server: weak.BaseAddress.ToString(), quitAfterStart: true))
        {
            Assert.True(run.WaitForExit() == 0, run.Output);
            Assert.Equal(1, run.Count(LogLines.UpdateDone));
            Assert.Equal(1, run.Count(LogLines.GameStarted));
        }

        ABResInfo remote = Desktop.RemoteList();
        ABResInfo local = ResourceLists.Read(data.LocalList);
        Assert.Equal(remote.Version, local.Version);
        Assert.All(remote.dicFileInfo.Values, r => Assert.Equal(r.MD5, local.dicFileInfo[r.File].MD5));
        Assert.Empty(ResourceLists.WrongFiles(local, data.Resources));
        lock (served)
            Assert.Contains(served, r => r.Fault != FaultKind.None && r.PathAndQuery.StartsWith("/" + Desktop.Platform + "/", StringComparison.Ordinal) && !r.PathAndQuery.EndsWith("ABFiles.txt", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first seed whose first two connections and requests (the version reply and the
    /// remote list, asked one after the other, on one connection or two) go through: a failure there waits for the player
    /// to press the retry button, which a headless run has nobody for. The downloads after them
    /// take whatever the profile draws.
    /// </summary>
    private static int SeedSparingTheVersionCheck()
    {
        for (int seed = 1; ; seed++)
        {
            var plan = new FaultPlan(NetworkProfile.Weak, seed);
            if (!plan.NextConnectionRefused() && !plan.NextConnectionRefused() && plan.NextRequestFault() == FaultKind.None && plan.NextRequestFault() == FaultKind.None
                && DrawsAFileFault(new FaultPlan(NetworkProfile.Weak, seed)))
                return seed;
        }
    }

    /// <summary>Whether one of the draws for the first downloads goes wrong, so the profile is really exercised.</summary>
    private static bool DrawsAFileFault(FaultPlan plan)
    {
        plan.NextRequestFault();
        plan.NextRequestFault();
        return Enumerable.Range(0, 4).Any(_ => plan.NextRequestFault() != FaultKind.None);
    }
}
