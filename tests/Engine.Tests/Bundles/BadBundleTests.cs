/*
 * Feeds the bundle loader broken files and checks that a failure stays contained: the load ends
 * with null, one error line names the bundle and the cause, and the frames go on. Zip, Header and
 * TemplateNaming build the bytes of the cases, SaveRaw from the base class enters them in the
 * location table, and the host is stepped until the operation is done. Two further tests cover an
 * address with no file behind it and the errors-only log level.
 */
using System.IO.Compression;
using Velk.Engine.Tests.Templates;

namespace Velk.Engine.Tests.Bundles;

public class BadBundleTests : BundleTestBase
{
    private const string Bundle = "bad/thing.bundle";

    private static byte[] Zip(params (string Entry, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before the
        // bytes are taken; leaveOpen keeps the buffer from being closed with it.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string entry, string text) in entries)
            {
                // An archive in create mode allows one open entry at a time, so the stream is
                // disposed at the end of each pass.
                using var s = zip.CreateEntry(entry).Open();
                s.Write(Utf8(text));
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The header names assets/0.json whatever the archive holds; the "entry missing" case zips it
    /// without that entry.
    /// </summary>
    private static string Header(string assetType) =>
        $$"""{ "format": "velk-bundle", "version": 1, "name": "{{Bundle}}", "assets": [ { "name": "Thing", "type": "{{assetType}}", "entry": "assets/0.json" } ] }""";

    private static string TemplateNaming(string type) =>
        $$"""{ "format": "velk-template", "roots": [ { "name": "T", "components": [ { "type": "{{type}}" } ] } ] }""";

    /// <summary>
    /// Each row holds a label, the bytes of the file and a text the error line must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> Cases => new()
    {
        { "not a zip", Utf8("just some text, no archive"), "not a zip archive" },
        { "no header", Zip(("assets/0.json", "{}")), "no header entry 'bundle.json'" },
        { "garbled header", Zip(("bundle.json", "{ \"format\": \"velk-bundle\", "), ("assets/0.json", "{}")), "garbled header" },
        { "header of something else", Zip(("bundle.json", "{ \"format\": \"zip-of-photos\" }")), "not a velk-bundle header" },
        { "unknown asset type", Zip(("bundle.json", Header("hologram")), ("assets/0.json", "{}")), "unknown type 'hologram'" },
        { "entry missing", Zip(("bundle.json", Header("template"))), "names an entry the archive does not hold" },
        { "missing component type", Zip(("bundle.json", Header("template")), ("assets/0.json", TemplateNaming("Game.Gone"))), "unknown component type 'Game.Gone'" },
        { "non-component type", Zip(("bundle.json", Header("template")), ("assets/0.json", TemplateNaming(typeof(NotAComponent).FullName!))), "is not a component type" },
        { "garbled template", Zip(("bundle.json", Header("template")), ("assets/0.json", "{ roots: ")), "not valid JSON" },
        { "broken image", Zip(("bundle.json", Header("texture")), ("assets/0.json", "PNG? no")), "is not a PNG image" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInputGivesNullAndOneErrorLineAndTheFramesGoOn(string what, byte[] file, string expected)
    {
        _ = what;
        // The count is static and outlives a case, so it starts again at zero; zero at the end
        // shows the type was refused before an instance was made.
        NotAComponent.Created = 0;
        var ticker = new SceneObject("ticker").AddComponent<Counter>();
        SaveRaw(Bundle, file);

        // The base type fits templates and textures alike, so one request serves all the cases.
        AssetLoadOperation op = Loader.LoadAssetAsync(Bundle, "Thing", typeof(EngineObject))!;
        Assert.True(Host.RunUntil(() => op.IsDone));
        Assert.Null(op.Asset);
        string error = Assert.Single(Errors);
        Assert.Contains(Bundle, error);
        Assert.Contains(expected, error);
        Assert.Equal(0, NotAComponent.Created);

        int before = ticker.Updates;
        Host.StepFrames(3);
        Assert.Equal(before + 3, ticker.Updates);
    }

    [Fact]
    public void AnUnreadableAddressGivesTheRequestsErrorText()
    {
        Loader.SetLocation(Bundle, Path.Combine(Folder, "not-there.bundle"));
        AssetLoadOperation op = Loader.LoadAssetAsync<Texture2D>(Bundle, "x")!;
        // Both operations ask for the same bundle before a frame has run, yet one error line is
        // expected: the failed read is reported once, not per request.
        SceneLoadOperation scene = Loader.LoadSceneAsync(Bundle, "x", additive: true)!;
        Assert.True(Host.RunUntil(() => op.IsDone && scene.IsDone));
        Assert.Null(op.Asset);
        Assert.False(scene.Succeeded);
        string error = Assert.Single(Errors);
        Assert.Contains("cannot be read from", error);
        Assert.Contains("Cannot read file", error);
        Assert.False(Loader.IsKnown(Bundle)); // a later load tries the file again
    }

    [Fact]
    public void TheErrorsOnlyLevelStillWritesBadInputButNotMissingAssets()
    {
        Loader.LogLevel = LogLevel.Error;
        var w = new BundleWriter("fine.bundle");
        w.AddText("a", Utf8("x"));
        Save(w);
        // The bundle is good and only the asset is missing, so nothing is logged at this level.
        Assert.Null(LoadAsset<TextAsset>("fine.bundle", "b"));
        Assert.Empty(Log);
        SaveRaw(Bundle, Utf8("not a zip"));
        Assert.Null(LoadAsset<TextAsset>(Bundle, "a"));
        Assert.Single(Errors);
    }

    public sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }
}
