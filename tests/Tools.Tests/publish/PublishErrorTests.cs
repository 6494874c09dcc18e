/*
 * Publishes a tiny content folder and checks which inputs stop the publish and what a repeated
 * publish leaves in the output. The constructor lays down a set of inputs that publishes without
 * error; each test then spoils or changes one thing and runs ContentPublisher on the same temp
 * folder. Failures must arrive as a PublishException whose message names the path to look at.
 */
using Velk.Tools.Publish;

namespace Velk.Tools.Tests.Publish;

public sealed class PublishErrorTests : IDisposable
{
    /// <summary>
    /// No remoteResVersion is given, so it falls to one above the packaged version: 3 + 1 = 4.
    /// </summary>
    private const string Release = """
        { "appVersion": "1.0.0", "packagedResVersion": 3, "platforms": [ "Android" ] }
        """;

    private readonly TempFolder folder = new();

    public PublishErrorTests()
    {
        folder.File("content/bundles/UI/A.prefab/Hello.txt", "hello");
        folder.File("content/tables/t.json", """{ "table": "t", "columns": [ { "name": "id", "type": "INTEGER" } ], "rows": [ [1] ] }""");
        folder.File("content/release.json", Release);
        // Any bytes do: the assembly travels as a text asset.
        folder.File("game/HotFix_Morvel.dll", new byte[] { 1, 2, 3 });
        folder.File("game/HotFix_Morvel.pdb", new byte[] { 4, 5 });
    }

    /// <summary>
    /// Only the assembly path can be varied, which lets a test name a file that does not exist. The
    /// constructor creates neither the keys folder nor the out folder, so a publish starts without
    /// a key pair and without earlier output.
    /// </summary>
    private PublishInputs Inputs(string assembly = "game/HotFix_Morvel.dll") => new(
        Path.Combine(folder.Path, "content"),
        Path.Combine(folder.Path, assembly),
        Path.Combine(folder.Path, "game/HotFix_Morvel.pdb"),
        Path.Combine(folder.Path, "keys"),
        Path.Combine(folder.Path, "out"));

    [Fact]
    public void ASmallContentFolderPublishesWithTheRemoteVersionOneAboveThePackaged()
    {
        PublishResult result = new ContentPublisher(Inputs()).Publish();

        Assert.Equal(3, result.PackagedResVersion);
        Assert.Equal(4, result.RemoteResVersion);
        Assert.Equal(["Android"], result.Platforms);
        Assert.Contains(result.Files, f => f.Name == "ui/a.prefab.bundle");
    }

    /// <summary>
    /// Every row starts from the valid folder of the constructor and replaces or adds one file. A
    /// release.json row replaces the whole file, so settings it does not mention are absent, not
    /// taken from Release.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // case, file to write (relative to the temp folder), its text ("" deletes it), path the message must name
        { "no release settings", "content/release.json", "", "content/release.json" },
        { "unknown platform", "content/release.json", """{ "platforms": [ "Linux" ] }""", "content/release.json" },
        { "unknown key", "content/release.json", """{ "resVersion": 2 }""", "content/release.json" },
        { "fallback host that is no web address", "content/release.json", """{ "fallbackResUrls": [ "ftp://mirror.example.com/" ] }""", "content/release.json" },
        { "remote version below packaged", "content/release.json", """{ "packagedResVersion": 3, "remoteResVersion": 2 }""", "content/release.json" },
        { "remote-only name not produced", "content/release.json", """{ "remoteOnly": [ "nope.bundle" ] }""", "nope.bundle" },
        { "overlay without bundles", "content/release.json", """{ "packagedOverlay": "old" }""", "old" },
        { "broken table", "content/tables/t.json", "{ broken", "content/tables/t.json" },
        { "broken template", "content/bundles/UI/A.prefab/A.template.json", "{ \"format\": 1 }", "bundles/UI/A.prefab/A.template.json" },
        { "packaged source named like a platform", "content/packaged/Android/x.txt", "x", "content/packaged/Android" },
        { "broken packaged text", "content/packaged/VersionCheck/VerCheckLang.json", "{", "content/packaged/VersionCheck/VerCheckLang.json" },
        { "foreign output folder", "out/remote/notes.txt", "mine", "out/remote" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABadInputStopsThePublishNamingTheOffendingPath(string fault, string file, string text, string named)
    {
        string path = Path.Combine(folder.Path, file);
        // Deletion is spelled as empty text, so a row cannot ask for an empty file.
        if (text.Length == 0)
            File.Delete(path);
        else
            folder.File(file, text);

        PublishException error = Assert.Throws<PublishException>(() => new ContentPublisher(Inputs()).Publish());

        // The message may spell the path with the system's separator or with forward slashes;
        // either form counts.
        Assert.True(error.Message.Contains(named.Replace('/', Path.DirectorySeparatorChar), StringComparison.Ordinal) || error.Message.Contains(named, StringComparison.Ordinal), fault + ": " + error.Message);
        // The fault has to be found before the packaged output is put in place, so a failed
        // publish leaves no half-made one.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "out", "packaged")), fault + ": nothing is written");
        // Only the foreign-folder row writes under out. The publisher must refuse to replace a
        // folder holding a file it did not make, and that file must keep its text.
        if (file.StartsWith("out/", StringComparison.Ordinal))
            Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void AMissingGameAssemblyIsNamed()
    {
        PublishException error = Assert.Throws<PublishException>(() => new ContentPublisher(Inputs("game/missing.dll")).Publish());

        Assert.Contains(Path.Combine(folder.Path, "game/missing.dll"), error.Message);
    }

    [Fact]
    public void ASecondPublishReplacesItsOwnOutputAndDropsRemovedFiles()
    {
        new ContentPublisher(Inputs()).Publish();
        // This path is there after the first publish and must be gone after the second, once its
        // source folder has been renamed.
        string stale = Path.Combine(folder.Path, "out", "remote", "Android", "ui", "a.prefab.bundle");
        Assert.True(File.Exists(stale));
        // The folder name gives the bundle name, so the same Hello.txt now builds as
        // ui/b.prefab.bundle.
        Directory.Move(Path.Combine(folder.Path, "content/bundles/UI/A.prefab"), Path.Combine(folder.Path, "content/bundles/UI/B.prefab"));

        // Renaming changes the published files, and changed content is refused at an unchanged
        // version, so this publish has to bump from 4.
        new ContentPublisher(Inputs() with { Bump = VersionBump.ReleaseFile }).Publish();

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(Path.Combine(folder.Path, "out", "remote", "Android", "ui", "b.prefab.bundle")));
        // The pattern matches names that begin with a dot: no such folder may stay behind in out
        // after a publish.
        Assert.Empty(Directory.GetDirectories(Path.Combine(folder.Path, "out"), ".*"));
    }

    public void Dispose() => folder.Dispose();
}
