using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>A start that fails after the update tells the player in the update screen's dialog instead of freezing.</summary>
[Trait("Tier", "Loopback")]
public sealed class StartFailureTests
{
    private const string TemplateEntry = "assets/0.json";

    /// <summary>The shell's UI root, and the game's first window (loaded after the start routine, once the game has closed the update screen).</summary>
    [Theory]
    [InlineData("ui/uiroot.prefab.bundle", "UIRoot", false)]
    [InlineData("ui/mainmenu.prefab.bundle", "MainMenu", true)]
    public async Task ATemplateNamingAMissingComponentTypeShowsTheDialog(string bundle, string template, bool gameStarted)
    {
        using var remote = new RemoteCopy();
        remote.Replace(bundle, WithAMissingComponentType(File.ReadAllBytes(Path.Combine(remote.Resources, bundle)), template));

        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 });
        using var data = new DataFolder();
        // No frame limit: how many frames the start takes depends on the machine's load. The run
        // ends through its quit path once the dialog is up.
        using DesktopProcess run = DesktopProcess.Start(data, frames: 0, server: server.BaseAddress.ToString());
        Assert.True(run.WaitForLine(LogLines.StartFailed), run.Output);
        run.Signal(PosixSignal.SIGINT);
        Assert.Equal(0, run.WaitForExit());

        Assert.Equal(1, run.Count("unknown component type 'Velk.Engine.NoSuchComponent'"));
        // The dialog's text is the shell's, read from the packaged texts of a world.
        string dialog;
        using (new Velk.Engine.HeadlessHost())
            dialog = VerCheckLang.Start_UIRoot_Error;
        Assert.Equal(1, run.Count(LogLines.StartFailed + dialog));
        Assert.Equal(gameStarted ? 1 : 0, run.Count(LogLines.StartFrame));
    }

    /// <summary>The bundle's template with one component of a type no assembly has on its root.</summary>
    private static byte[] WithAMissingComponentType(byte[] bundle, string template)
    {
        using var stream = new MemoryStream();
        stream.Write(bundle);
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Update, leaveOpen: true))
        {
            ZipArchiveEntry entry = zip.GetEntry(TemplateEntry) ?? throw new InvalidOperationException("No template in " + template + "'s bundle.");
            string json;
            using (var reader = new StreamReader(entry.Open()))
                json = reader.ReadToEnd();
            string root = "\"name\": \"" + template + "\",";
            Assert.Contains(root, json);
            json = json.Replace(root, root + " \"components\": [ { \"id\": 99, \"type\": \"Velk.Engine.NoSuchComponent\", \"members\": {} } ],");
            entry.Delete();
            using Stream write = zip.CreateEntry(TemplateEntry, CompressionLevel.Optimal).Open();
            write.Write(Encoding.UTF8.GetBytes(json));
        }
        return stream.ToArray();
    }
}
