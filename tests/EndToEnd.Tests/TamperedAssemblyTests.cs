using System.IO.Compression;
using System.Text;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>A game assembly changed after signing is refused even when the resource list vouches for it.</summary>
[Trait("Tier", "Loopback")]
public sealed class TamperedAssemblyTests
{
    private const string HotFixBundle = "data/hotfix/hotfix_morvel.bytes.bundle";
    private const string AssemblyEntry = "assets/0.dll";

    [Fact]
    public async Task AnAssemblyWithOneByteChangedIsRefusedAndTheGameNeverStarts()
    {
        using var remote = new RemoteCopy();
        byte[] bundle = WithOneAssemblyByteChanged(File.ReadAllBytes(Path.Combine(remote.Resources, HotFixBundle)));
        remote.Replace(HotFixBundle, bundle);

        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 });
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, frames: 240, server: server.BaseAddress.ToString());
        Assert.True(run.WaitForLine(LogLines.SignatureRefused), run.Output);
        Assert.Equal(0, run.WaitForExit());

        // The download itself was sound: the list's MD5 matches the changed bundle on disk.
        ABResInfo local = ResourceLists.Read(data.LocalList);
        Assert.Equal(Hashes.Md5Of(bundle), local.dicFileInfo[HotFixBundle].MD5);
        Assert.Empty(ResourceLists.WrongFiles(local, data.Resources));
        Assert.Equal(1, run.Count(LogLines.UpdateDone));

        Assert.DoesNotContain(run.Lines, l => l.Contains(LogLines.GameStarted, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(0, run.Count(LogLines.StartFrame));
        Assert.Equal(0, run.Count(LogLines.GameQuit));
        // The player is told, in the update screen's dialog.
        // The dialog's text is the shell's, read from the packaged texts of a world.
        string dialog;
        using (new Velk.Engine.HeadlessHost())
            dialog = VerCheckLang.Start_HotFix_Error;
        Assert.Equal(1, run.Count(LogLines.StartFailed + dialog));
    }

    /// <summary>
    /// The bundle re-packed with one character of the game's own start line changed in the
    /// assembly: still a loadable assembly, but no longer the one that was signed.
    /// </summary>
    private static byte[] WithOneAssemblyByteChanged(byte[] bundle)
    {
        using var stream = new MemoryStream();
        stream.Write(bundle);
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Update, leaveOpen: true))
        {
            ZipArchiveEntry entry = zip.GetEntry(AssemblyEntry) ?? throw new InvalidOperationException("No assembly entry in the hot-fix bundle.");
            byte[] assembly;
            using (Stream read = entry.Open())
            using (var copy = new MemoryStream())
            {
                read.CopyTo(copy);
                assembly = copy.ToArray();
            }
            int at = assembly.AsSpan().IndexOf(Encoding.Unicode.GetBytes(LogLines.GameStarted));
            Assert.True(at > 0, "The game's start line is not in its assembly.");
            assembly[at + 2 * "HotFix_Morvel ".Length] = (byte)'S';
            entry.Delete();
            using Stream write = zip.CreateEntry(AssemblyEntry, CompressionLevel.Optimal).Open();
            write.Write(assembly);
        }
        return stream.ToArray();
    }
}
