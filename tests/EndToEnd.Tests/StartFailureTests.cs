using System.IO.Compression;
using System.Text;
using Velk.DevServer;

namespace Velk.EndToEnd.Tests;

/// <summary>A start that fails after the update tells the player in the update screen's dialog instead of freezing.</summary>
[Trait("Tier", "Loopback")]
public sealed class StartFailureTests
{
    private const string UIRootBundle = "ui/uiroot.prefab.unity3d";
    private const string TemplateEntry = "assets/0.json";

    [Fact]
    public async Task AUIRootTemplateNamingAMissingComponentTypeShowsTheDialog()
    {
        using var remote = new RemoteCopy();
        remote.Replace(UIRootBundle, WithAMissingComponentType(File.ReadAllBytes(Path.Combine(remote.Resources, UIRootBundle))));

        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = remote.Root, Port = 0 });
        using var data = new DataFolder();
        using DesktopProcess run = DesktopProcess.Start(data, frames: 600, server: server.BaseAddress.ToString());
        Assert.True(run.WaitForLine(LogLines.StartFailed), run.Output);
        Assert.Equal(0, run.WaitForExit());

        Assert.Equal(1, run.Count("unknown component type 'Velk.Engine.NoSuchComponent'"));
        Assert.Equal(1, run.Count(LogLines.StartFailed + VerCheckLang.Start_UIRoot_Error));
        Assert.Equal(0, run.Count(LogLines.StartFrame));
    }

    /// <summary>The UI root template with one component of a type no assembly has.</summary>
    private static byte[] WithAMissingComponentType(byte[] bundle)
    {
        using var stream = new MemoryStream();
        stream.Write(bundle);
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Update, leaveOpen: true))
        {
            ZipArchiveEntry entry = zip.GetEntry(TemplateEntry) ?? throw new InvalidOperationException("No template in the UI root bundle.");
            string template;
            using (var reader = new StreamReader(entry.Open()))
                template = reader.ReadToEnd();
            const string root = "\"name\": \"UIRoot\",";
            Assert.Contains(root, template);
            template = template.Replace(root, root + " \"components\": [ { \"id\": 99, \"type\": \"Velk.Engine.NoSuchComponent\", \"members\": {} } ],");
            entry.Delete();
            using Stream write = zip.CreateEntry(TemplateEntry, CompressionLevel.Optimal).Open();
            write.Write(Encoding.UTF8.GetBytes(template));
        }
        return stream.ToArray();
    }
}
