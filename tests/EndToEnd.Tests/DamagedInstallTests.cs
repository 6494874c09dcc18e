using System.IO.Compression;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// An install whose files were damaged on disk after a complete update (a disk fault, a cleaner,
/// a person) heals itself on the next start: the file is fetched again and the game starts,
/// without the dialog asking for a reinstall.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class DamagedInstallTests
{
    private const string UIRoot = "ui/uiroot.prefab.bundle";
    private const string HotFix = "data/hotfix/hotfix_morvel.bytes.bundle";
    private const string MainMenu = "ui/mainmenu.prefab.bundle";

    /// <summary>
    /// The UI root and the game assembly's bundle, packed again without compression, so the
    /// first start downloads them into the data folder (the packaged copy has the same content).
    /// </summary>
    private static RemoteCopy RemoteWithDownloadedStartBundles()
    {
        var remote = new RemoteCopy();
        foreach (string name in new[] { UIRoot, HotFix })
            remote.Replace(name, Repacked(File.ReadAllBytes(Path.Combine(remote.Resources, name))));
        return remote;
    }

    [Theory]
    [InlineData(UIRoot, "damaged")]
    [InlineData(HotFix, "damaged")]
    [InlineData(HotFix, "one byte")]
    [InlineData(UIRoot, "missing")]
    [InlineData(MainMenu, "cut short")]
    public async Task AStartBundleDamagedOnDiskIsFetchedAgainAndTheGameStarts(string name, string damage)
    {
        using RemoteCopy remote = RemoteWithDownloadedStartBundles();
        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 });
        using var data = new DataFolder();
        using (DesktopProcess first = DesktopProcess.Start(data, frames: 0, server: server.BaseAddress.ToString(), quitAfterStart: true))
        {
            Assert.Equal(0, first.WaitForExit());
            Assert.Equal(1, first.Count(LogLines.StartFrame));
        }
        string path = Path.Combine(data.Resources, name);
        byte[] good = File.ReadAllBytes(path);
        switch (damage)
        {
            case "damaged":
                // The same length, the end of the file (the bundle's table of entries) overwritten.
                byte[] bad = (byte[])good.Clone();
                Array.Fill(bad, (byte)0, bad.Length - 64, 64);
                File.WriteAllBytes(path, bad);
                break;
            case "one byte":
                // Inside the stored assembly: a readable archive whose assembly is no longer the signed one.
                byte[] flipped = (byte[])good.Clone();
                flipped[flipped.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, flipped);
                break;
            case "missing":
                File.Delete(path);
                break;
            default:
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
        }

        using DesktopProcess second = DesktopProcess.Start(data, frames: 0, server: server.BaseAddress.ToString(), quitAfterStart: true);
        Assert.Equal(0, second.WaitForExit());

        Assert.Equal(1, second.Count(LogLines.StartFrame));
        Assert.Equal(0, second.Count(LogLines.StartFailed));
        Assert.Equal(Hashes.Md5Of(good), Hashes.Md5Of(path));
        ABResInfo local = ResourceLists.Read(data.LocalList);
        Assert.Empty(ResourceLists.WrongFiles(local, data.Resources));
        Assert.False(File.Exists(Path.Combine(data.Resources, ResourceHealing.RefetchFile)));
        Assert.Equal(1, second.Count(LogLines.UpdateDone));
    }

    /// <summary>The game's first window: damage found after the update has passed brings the update screen back, and the load goes on with the fetched file.</summary>
    [Fact]
    public async Task TheFirstWindowsBundleDamagedOnDiskIsFetchedAgainInTheSameRunAndTheMenuShows()
    {
        using var remote = new RemoteCopy();
        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 });
        using var data = new DataFolder();
        using (DesktopProcess first = DesktopProcess.Start(data, frames: 0, server: server.BaseAddress.ToString(), quitAfterStart: true))
            Assert.Equal(0, first.WaitForExit());
        string path = Path.Combine(data.Resources, MainMenu);
        byte[] good = File.ReadAllBytes(path);
        byte[] bad = (byte[])good.Clone();
        Array.Fill(bad, (byte)0, bad.Length - 64, 64);
        File.WriteAllBytes(path, bad);

        // The game keeps logging only in debug mode.
        using DesktopProcess second = DesktopProcess.Start(data, 0, server.BaseAddress.ToString(), false, false, null, "--debug-port", "0");
        Assert.True(second.WaitForLine("screen shown: MainMenu"), second.Output);
        second.Signal(System.Runtime.InteropServices.PosixSignal.SIGINT);
        Assert.Equal(0, second.WaitForExit());

        Assert.Equal(0, second.Count(LogLines.StartFailed));
        // The game started once: the load waited for the file and went on.
        Assert.Equal(1, second.Count(LogLines.StartFrame));
        Assert.Equal(Hashes.Md5Of(good), Hashes.Md5Of(path));
        Assert.Equal(1, second.Count(LogLines.UpdateDone));
    }

    /// <summary>A file the start never loads: the background pass after the game has started finds it, the next start fetches it.</summary>
    [Fact]
    public async Task ABundleTheStartDoesNotLoadIsFoundByTheBackgroundPassAndFetchedByTheNextStart()
    {
        const string music = "audio/chapter8/music.ogg.bundle";
        using var remote = new RemoteCopy();
        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 });
        using var data = new DataFolder();
        using (DesktopProcess first = DesktopProcess.Start(data, frames: 0, server: server.BaseAddress.ToString(), quitAfterStart: true))
            Assert.Equal(0, first.WaitForExit());
        string path = Path.Combine(data.Resources, music);
        byte[] good = File.ReadAllBytes(path);
        byte[] bad = (byte[])good.Clone();
        bad[bad.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, bad);

        using (DesktopProcess second = DesktopProcess.Start(data, frames: 0, server: server.BaseAddress.ToString()))
        {
            Assert.True(second.WaitForLine("Resource files damaged, to be fetched again: " + music), second.Output);
            second.Signal(System.Runtime.InteropServices.PosixSignal.SIGINT);
            Assert.Equal(0, second.WaitForExit());
            Assert.Equal(1, second.Count(LogLines.StartFrame));
        }
        Assert.Contains(music, File.ReadAllLines(Path.Combine(data.Resources, ResourceHealing.RefetchFile)));

        using DesktopProcess third = DesktopProcess.Start(data, frames: 0, server: server.BaseAddress.ToString(), quitAfterStart: true);
        Assert.Equal(0, third.WaitForExit());
        Assert.Equal(Hashes.Md5Of(good), Hashes.Md5Of(path));
        Assert.Equal(1, third.Count(LogLines.UpdateDone));
        Assert.False(File.Exists(Path.Combine(data.Resources, ResourceHealing.RefetchFile)));
    }

    private static byte[] Repacked(byte[] bundle)
    {
        using var input = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (ZipArchiveEntry entry in input.Entries)
            {
                using Stream read = entry.Open();
                using Stream write = zip.CreateEntry(entry.FullName, CompressionLevel.NoCompression).Open();
                read.CopyTo(write);
            }
        }
        return output.ToArray();
    }
}
