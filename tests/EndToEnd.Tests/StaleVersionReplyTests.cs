using System.Text;
using System.Text.Json.Nodes;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// A stale or forged version reply offering the packaged version or lower, served to an
/// executable that has already updated: the game it downloaded runs, never the one it ships.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class StaleVersionReplyTests
{
    private const int FrameLimit = 1800;

    [Theory]
    [InlineData(1, true)]
    [InlineData(-5, true)]
    [InlineData(-5, false)]
    public async Task AReplyOfferingAnOlderVersionNeverBringsBackThePackagedGame(int offered, bool signed)
    {
        using var remote = new RemoteCopy();
        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 });
        using var data = new DataFolder();
        using (DesktopProcess first = DesktopProcess.Start(data, FrameLimit, server: server.BaseAddress.ToString(), quitAfterStart: true))
            Assert.Equal(0, first.WaitForExit());
        string updatedList = File.ReadAllText(data.LocalList);

        Offer(remote, offered, signed);
        using DesktopProcess second = DesktopProcess.Start(data, signed ? FrameLimit : 240, server: server.BaseAddress.ToString(), quitAfterStart: true);
        string expected = signed ? "The version reply's resource version " + offered + " is older than the local version " : "]:The version record is not signed";
        Assert.True(second.WaitForLine(expected), second.Output);
        Assert.Equal(0, second.WaitForExit());

        Assert.DoesNotContain(second.Lines, l => l.Contains("Use StreamingABFiles", StringComparison.Ordinal));
        Assert.Equal(0, second.Count(LogLines.UpdateStarted));
        Assert.Equal(updatedList, File.ReadAllText(data.LocalList));
        // Signed: the downloaded game starts; unsigned: the check waits at the verification dialog.
        Assert.Equal(signed, second.Lines.Any(l => l.Contains(LogLines.GameStarted, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>Rewrites the Android record to offer <paramref name="version"/>, signed with the development key or not at all.</summary>
    private static void Offer(RemoteCopy remote, int version, bool signed)
    {
        string path = Path.Combine(remote.Root, VersionRecords.FileName);
        JsonArray records = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        foreach (JsonNode? record in records)
        {
            if ((string?)record!["Platform"] != Desktop.Platform)
                continue;
            record["ResVersion"] = version;
            if (!signed)
            {
                record.AsObject().Remove("Signed");
                continue;
            }
            JsonNode inner = JsonNode.Parse(Convert.FromBase64String((string)record["Signed"]!["Record"]!))!;
            inner["ResVersion"] = version;
            using var key = System.Security.Cryptography.ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(RepositoryPaths.Of("keys", "private-dev.pem")));
            RecordSignature seal = SignedRecord.Seal(Encoding.UTF8.GetBytes(inner.ToJsonString()), key);
            record["Signed"] = new JsonObject { ["Record"] = seal.Record, ["Signature"] = seal.Signature };
        }
        File.WriteAllText(path, records.ToJsonString());
    }
}
