/*
 * Serves a copy of the remote folder without the list's signature file and checks, from the
 * executable's log and its resource folder, that the start stops before any download.
 */
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>The executable uses no remote list that the publisher did not sign.</summary>
[Trait("Tier", "Loopback")]
public sealed class UnsignedListTests
{
    [Fact]
    public async Task AServerWithoutTheListsSignatureGetsNothingDownloadedAndTheGameNeverStarts()
    {
        using var remote = new RemoteCopy();
        // The list itself stays in place, so the 404 in the expected line is about the signature.
        File.Delete(Path.Combine(remote.Resources, SignedList.SignatureFileName));

        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 });
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, frames: 240, server: server.BaseAddress.ToString());
        Assert.True(run.WaitForLine("ABFiles.txt]:The resource list is not signed (HTTP/1.1 404 Not Found)"), run.Output);
        Assert.Equal(0, run.WaitForExit());

        Assert.Equal(0, run.Count(LogLines.UpdateStarted));
        // EnumerateFiles throws on a missing folder, so existence is asked first; no folder passes
        // as well as one without bundles.
        Assert.False(Directory.Exists(data.Resources) && Directory.EnumerateFiles(data.Resources, "*.bundle", SearchOption.AllDirectories).Any());
        Assert.DoesNotContain(run.Lines, l => l.Contains(LogLines.GameStarted, StringComparison.OrdinalIgnoreCase));
    }
}
