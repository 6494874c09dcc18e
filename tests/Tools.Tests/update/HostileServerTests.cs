/*
 * Runs the shell's update flow against servers that answer badly and checks what the player is
 * shown, what is logged and what reaches the disk. UpdateFlowRig supplies the content folder, the
 * regular server and the recorded dialogs and messages, while a HostileHttpServer gives the bad
 * answer. A test prepares its records, points the shell at the hostile address, starts the flow
 * until a chosen dialog or message appears, and then inspects the results. The package tests also
 * get an installer from OfferPackage, which they must unregister when done.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Tools.Tests.Update;

/// <summary>
/// Hostile servers of the test's own on 127.0.0.1: addresses into the player's files, replies
/// dripping in a byte at a time, and package answers that never end. Each is refused or outlived
/// with a dialog and a log line; the retry then finds the real server.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class HostileServerTests : IAsyncDisposable
{
    private const string Bundle = "ui/main.prefab.bundle";
    private readonly UpdateFlowRig rig = new();
    /// <summary>
    /// The path handed to the installer. The package tests first put an old file here, then check
    /// that it is gone or replaced.
    /// </summary>
    private readonly string packagePath = Application.PersistentDataPath + "/" + VersionCheckMgr.PackageFileName;
    private readonly string packageFolder = Path.Combine(Application.PersistentDataPath, VersionCheckMgr.PackageDownloadFolder);

    public async ValueTask DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// The marker becomes the bundle's content, so its bytes and hash differ between the server's
    /// copy and the one planted on the player's disk.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string marker) => new()
    {
        ["Config"] = UpdateFlowRig.ConfigEntry(),
        [Bundle] = Encoding.UTF8.GetBytes(marker),
    };

    /// <summary>
    /// With no fallbacks given the field is null instead of an empty array, so the record is like
    /// one that names none.
    /// </summary>
    private static VersionInfo Record(string resUrl, params string[] fallbacks) => new()
    {
        Platform = "Android",
        AppVersion = "1.0.0",
        ResVersion = 3,
        ResURL = resUrl,
        FallbackResURLs = fallbacks.Length == 0 ? null : fallbacks,
    };

    /// <summary>A folder of the player's disk laid out like the resources, with content of its own.</summary>
    private string PlantedFolder()
    {
        // The list has a header line starting with version 3, as Record offers, then name, MD5 and
        // length for each file. The sums match the planted bytes, so a shell that did read this
        // folder would find nothing wrong with it; only refusing the address keeps it out.
        string list = new StringBuilder("3|demo\n").ToString();
        foreach ((string name, byte[] bytes) in Files("from the player's disk"))
        {
            rig.Folder.File("planted/" + name, bytes);
            list += name + "|" + MD5Utils.MD5ByteFile(bytes) + "|" + bytes.Length + "\n";
        }
        rig.Folder.File("planted/ABFiles.txt", list);
        return Path.Combine(rig.Folder.Path, "planted");
    }

    public enum LocalAddress
    {
        FileAddress,
        RootedPath,
        FallbackFileAddress,
        FallbackProcFolder,
    }

    [Theory]
    [InlineData(LocalAddress.FileAddress)]
    [InlineData(LocalAddress.RootedPath)]
    [InlineData(LocalAddress.FallbackFileAddress)]
    [InlineData(LocalAddress.FallbackProcFolder)]
    public async Task AResourceAddressIntoThePlayersFilesIsNeverRead(LocalAddress form)
    {
        string planted = PlantedFolder();
        // No server is expected on port 9, so the main address fails and the fallback gets its
        // turn.
        string dead = "http://127.0.0.1:9/";
        VersionInfo record = form switch
        {
            LocalAddress.FileAddress => Record("file://" + planted + "/"),
            LocalAddress.RootedPath => Record(planted + "/"),
            LocalAddress.FallbackFileAddress => Record(dead, "file://" + planted + "/"),
            _ => Record(dead, "/proc/self/"),
        };
        // The reply exactly as the hostile service writes it (the dev server would resolve a rooted path against itself).
        byte[] reply = JsonSerializer.SerializeToUtf8Bytes(record);
        // The path is ignored: whatever is asked, the answer is the same record.
        await using var service = new HostileHttpServer(async (path, stream, ct) =>
        {
            await HostileHttpServer.Head(stream, "200 OK", reply.Length, ct);
            await stream.WriteAsync(reply, ct);
        });
        AppSetting.m_HTTPServerURL = service.Url("/");

        // Stops at the first dialog, because a retry would only be given the same record again.
        Assert.True(await rig.Start(until: () => rig.Dialogs.Count > 0));

        Assert.Equal(VerCheckLang.Request_Version_Error, rig.Dialogs[0].Content);
        Assert.Contains(rig.Messages, m => m.StartsWith("Resource host is not an http or https address, not used: ", StringComparison.Ordinal));
        // The refusal line quotes the address itself and is therefore left out. Any other line
        // naming the planted list would mean the shell had tried to read it.
        Assert.DoesNotContain(rig.Messages, m => m.Contains(planted + "/ABFiles.txt", StringComparison.Ordinal) && !m.StartsWith("Resource host", StringComparison.Ordinal));
        Assert.False(File.Exists(rig.DataFile(Bundle)));
        Assert.False(File.Exists(rig.DataFile("ABFiles.txt")));
    }

    public enum SlowReply
    {
        VersionReply,
        ResourceList,
    }

    [Theory]
    [InlineData(SlowReply.VersionReply)]
    [InlineData(SlowReply.ResourceList)]
    public async Task AReplyDrippingInAByteAtATimeEndsAtItsDeadlineWithTheRequestDialog(SlowReply which)
    {
        // Every byte comes well within the stall time-out; only the deadline for the reply's cap ends it.
        UpdateLimits.SmallReplyGraceSeconds = 1;
        // A high minimum rate together with one second of grace brings the deadline close, so the
        // test need not wait long for it.
        UpdateLimits.MinBytesPerSecond = 1024 * 1024;
        rig.Publish(3, Files("from the server"));
        await rig.StartServer();
        // The list is read back as published, so the drip server sends sound content and only its
        // pace is wrong.
        string list = File.ReadAllText(Path.Combine(rig.Www, "Android", "ABFiles.txt"));
        byte[] reply = JsonSerializer.SerializeToUtf8Bytes(Record("Android/"));
        // One server can play both parts, and the request path picks the body. At 100 ms a byte it
        // sends at most ten bytes a second, so a reply of 200 bytes would need about 20 seconds.
        await using var drip = new HostileHttpServer((path, stream, ct) =>
            HostileHttpServer.Drip(stream, path.StartsWith("/Version", StringComparison.Ordinal) ? reply : Encoding.UTF8.GetBytes(list), TimeSpan.FromMilliseconds(100), ct));
        // Only the chosen reply is slow. The version case replaces the service address, while the
        // list case keeps the real service and lets its record name the drip server as the
        // resource address.
        if (which == SlowReply.VersionReply)
            AppSetting.m_HTTPServerURL = drip.Url("/");
        else
            rig.WriteRecords(Record(drip.Url("Android/")));

        Assert.True(await rig.Start(until: () => rig.Dialogs.Count > 0));

        Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Request_Version_Error), rig.Dialogs.Single());
        // The line must carry the drip server's address, which shows that the slow request is the
        // one that timed out.
        Assert.Contains(rig.Messages, m => m.StartsWith("URL Error[" + drip.Url("/"), StringComparison.Ordinal)
            && m.Contains("]:Request timed out: not done within its deadline of ", StringComparison.Ordinal));
        Assert.False(File.Exists(rig.DataFile(Bundle)));
    }

    public enum PackageAttack
    {
        HugeErrorPage,
        EndlessBody,
        LongerThanTheRecord,
        WrongHash,
        FileAddress,
    }

    [Theory]
    [InlineData(PackageAttack.HugeErrorPage, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(PackageAttack.EndlessBody, "Body longer than the 300000 bytes expected")]
    [InlineData(PackageAttack.LongerThanTheRecord, "Body longer than the 300000 bytes expected")]
    [InlineData(PackageAttack.WrongHash, "the package's SHA-256 ")]
    [InlineData(PackageAttack.FileAddress, "the package address is not an http or https address: \"file:///etc/passwd\"")]
    public async Task APackageAnswerThatIsNotTheRecordsPackageIsRefusedBeforeTheInstallerAndTheOldPackageIsGone(PackageAttack attack, string why)
    {
        // The package the record describes. The 300000 in the expected messages is this length.
        byte[] package = UpdateFlowRig.Bytes(300_000, 5);
        await using var hostile = new HostileHttpServer(async (path, stream, ct) =>
        {
            switch (attack)
            {
                case PackageAttack.HugeErrorPage:
                    await HostileHttpServer.Head(stream, "500 Internal Server Error", 1_500_000_000, ct);
                    await HostileHttpServer.Flood(stream, 1_500_000_000, ct);
                    break;
                case PackageAttack.EndlessBody:
                    // Without a Content-Length, the length in the record is the only thing that
                    // can end the download; the flood's limit is far beyond what the test could
                    // transfer.
                    await HostileHttpServer.Head(stream, "200 OK", null, ct);
                    await HostileHttpServer.Flood(stream, 300_000_000_000, ct);
                    break;
                case PackageAttack.LongerThanTheRecord:
                    // One byte too many, both declared and sent: 300001 against the record's
                    // 300000.
                    await HostileHttpServer.Head(stream, "200 OK", package.Length + 1, ct);
                    await stream.WriteAsync(package.Append((byte)1).ToArray(), ct);
                    break;
                // Right length but other bytes (6 where the package has 5), so only the hash can
                // tell them apart. FileAddress also falls here, though its record does not point
                // at this server.
                default:
                    await HostileHttpServer.Head(stream, "200 OK", package.Length, ct);
                    await stream.WriteAsync(UpdateFlowRig.Bytes(package.Length, 6), ct);
                    break;
            }
        });
        DesktopPackageInstaller installer = OfferPackage(package, attack == PackageAttack.FileAddress ? "file:///etc/passwd" : hostile.Url("morvel-1.0.1.apk"));
        await rig.StartServer();
        try
        {
            // Waits for the refusal line and not for a dialog, since the first dialog is the
            // ordinary offer to download.
            Assert.True(await rig.Start(until: () => rig.Messages.Any(m => m.StartsWith("Package download refused: ", StringComparison.Ordinal))));

            Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Version_Download), rig.Dialogs[0]);
            // The error dialog opens as the first one closes (a refused address) or later.
            Assert.True(Mgr.VersionCheck.checkUI!.IsConfirmOpen);
            // The error text is a format string, so only the fixed part before its first "{" is
            // compared.
            Assert.StartsWith(VerCheckLang.Version_Update_Error[..VerCheckLang.Version_Update_Error.IndexOf('{')], Mgr.VersionCheck.checkUI.txtConfirmContent!.Value);
            Assert.Contains(rig.Messages, m => m.StartsWith("Package download refused: " + why, StringComparison.Ordinal));
            Assert.Empty(installer.HandedOver);
            Assert.False(File.Exists(packagePath), "the package of an earlier attempt was kept");
            Assert.True(!Directory.Exists(packageFolder) || Directory.GetFiles(packageFolder).Length == 0, "a refused package was left in " + packageFolder);
            // An endless or huge body is read no further than the record's length or an error page's bound.
            Assert.InRange(hostile.BytesSent, 0, 256L * 1024 * 1024);
        }
        finally
        {
            // Runs after a failed assertion too, so the installer does not stay registered for
            // later tests.
            installer.Unregister();
        }
    }

    [Fact]
    public async Task APackageSentWithoutContentLengthIsInstalledWhenItMatchesTheRecord()
    {
        byte[] package = UpdateFlowRig.Bytes(300_000, 5);
        await using var hostile = new HostileHttpServer(async (path, stream, ct) =>
        {
            // With no length declared, the body ends when the connection closes.
            await HostileHttpServer.Head(stream, "200 OK", null, ct);
            await stream.WriteAsync(package, ct);
        });
        DesktopPackageInstaller installer = OfferPackage(package, hostile.Url("morvel-1.0.1.apk"));
        await rig.StartServer();
        try
        {
            // A second dialog would be an error, so it ends the wait as well and a failure shows
            // up at once in the assertions below.
            Assert.True(await rig.Start(until: () => installer.HandedOver.Count > 0 || rig.Dialogs.Count == 2));

            Assert.Equal([packagePath], installer.HandedOver);
            Assert.Equal(package, File.ReadAllBytes(packagePath));
            // Both lengths are logged as 300000 although the reply declared none.
            Assert.Contains("11111fileLength300000totalLength300000", rig.Messages);
        }
        finally
        {
            installer.Unregister();
        }
    }

    /// <summary>Offers <paramref name="package"/> by its length and hash at <paramref name="address"/>, with an old package left on disk.</summary>
    private DesktopPackageInstaller OfferPackage(byte[] package, string address)
    {
        // Publishing comes first and the record with length and hash is written after it, so that
        // the fuller record is the one served.
        rig.Publish(3, Files("from the server"), appVersion: "1.0.1", isAppDownload: true, appDownloadUrl: address);
        VersionInfo record = Record("Android/");
        record.AppVersion = "1.0.1";
        record.IsAPPDownLoad = true;
        record.AppDownloadURL = address;
        record.AppPackageLength = package.Length;
        // Hash and length are taken from the genuine package, whatever the hostile server goes on
        // to send.
        record.AppPackageSHA256 = Convert.ToHexStringLower(SHA256.HashData(package));
        rig.WriteRecords(record);
        File.WriteAllText(packagePath, "left from an earlier attempt");
        return rig.UseInstaller();
    }
}
