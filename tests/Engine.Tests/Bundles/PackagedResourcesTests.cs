/*
 * Checks loading by path from a folder of loose files that the constructor fills and sets as the
 * root of the world's packaged resources. Templates, textures and texts are asked for through the
 * static Load, a template links to a packaged texture, and bad paths or damaged files give null.
 * Dispose shuts the host down before it deletes the folder.
 */
using System.Text;
using Velk.Engine.Tests.Templates;

namespace Velk.Engine.Tests.Bundles;

public class PackagedResourcesTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("velk-packaged").FullName;

    public PackagedResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "VersionCheck"));
        // Paths leave out the file ending: "VersionCheck/Logo" finds Logo.png, and
        // "VersionCheck/VersionCheckUI" finds the .template.json file.
        File.WriteAllBytes(Path.Combine(folder, "VersionCheck", "Logo.png"), ImageCodec.EncodePng(2, 3, new byte[24]));
        File.WriteAllText(Path.Combine(folder, "VersionCheck", "VerCheckLang.json"), """[ { "id": "Version_Check" } ]""");
        File.WriteAllText(Path.Combine(folder, "VersionCheck", "VersionCheckUI.template.json"), """
            { "format": "velk-template", "roots": [ { "name": "VersionCheckUI", "components": [
              { "type": "Velk.Engine.Tests.Templates.Sample", "members": { "Icon": { "$asset": { "path": "VersionCheck/Logo" } } } } ] } ] }
            """);
        File.WriteAllText(Path.Combine(folder, "Broken.template.json"), "{ nope");
        // Load takes no world or folder, so this root must be set before a test loads anything.
        host.World.Packaged.Root = folder;
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void TemplatesAndTextsLoadByPathAndTemplatesLinkPackagedAssets()
    {
        ObjectTemplate ui = PackagedResources.Load<ObjectTemplate>("VersionCheck/VersionCheckUI")!;
        Texture2D logo = ui.Instantiate().GetComponent<Sample>()!.Icon!;
        Assert.Equal((2, 3), (logo.Width, logo.Height));
        // The template's link and a direct load share one texture object; a second decode would
        // give a different one.
        Assert.Same(logo, PackagedResources.Load<Texture2D>("VersionCheck/Logo"));
        Assert.Contains("Version_Check", PackagedResources.Load<TextAsset>("VersionCheck/VerCheckLang")!.Text);
        Assert.IsType<ObjectTemplate>(PackagedResources.Load("VersionCheck/VersionCheckUI", typeof(EngineObject)));
    }

    /// <summary>
    /// The rows include a path that climbs out of the root, an absolute path, and a backslash path
    /// whose forward-slash form does load.
    /// </summary>
    [Theory]
    [InlineData("VersionCheck/Missing")]
    [InlineData("../VersionCheck/Logo")]
    [InlineData("/etc/passwd")]
    [InlineData("VersionCheck\\Logo")]
    [InlineData("")]
    public void MissingOrOutsidePathsGiveNull(string path) => Assert.Null(PackagedResources.Load<EngineObject>(path));

    [Fact]
    public void ADamagedResourceGivesNullAndOneErrorLine()
    {
        var lines = new List<LogEntry>();
        void Capture(LogEntry e) => lines.Add(e);
        EngineLog.Logged += Capture;
        try
        {
            Assert.Null(PackagedResources.Load<ObjectTemplate>("Broken"));
        }
        finally
        {
            // The event is static, so the handler must come off even when the assertion throws.
            EngineLog.Logged -= Capture;
        }
        Assert.Contains("Broken", Assert.Single(lines, l => l.Level == LogLevel.Error).Message);
    }
}
