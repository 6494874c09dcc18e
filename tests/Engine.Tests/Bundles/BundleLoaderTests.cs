/*
 * Takes the bundle loader through loading, reading over HTTP, resolving dependencies, counting
 * references, unloading and scenes. Most tests write a small bundle, enter it in the location
 * table through the base class, ask for an asset and step the host until the operation is done.
 * They then check the asset, the reference count and whether the loader still knows the bundle.
 */
using Velk.Engine.Tests.Templates;

namespace Velk.Engine.Tests.Bundles;

public class BundleLoaderTests : BundleTestBase
{
    /// <summary>
    /// The argument decides where the icon comes from: the template's own bundle gives a link
    /// inside it, another name gives a link that needs a dependency.
    /// </summary>
    private static string IconTemplate(string bundle) => $$"""
        { "format": "velk-template", "roots": [ { "name": "Card", "components": [
          { "type": "Velk.Engine.Tests.Templates.Sample",
            "members": { "Label": "card", "Icon": { "$asset": { "bundle": "{{bundle}}", "name": "icon" } } } } ] } ] }
        """;

    private BundleWriter UiBundle(string name = "ui/card.prefab.bundle")
    {
        var w = new BundleWriter(name);
        w.AddTexture("icon", Png(8, 4));
        w.AddText("Notes", Utf8("hello bundle"), ".txt");
        w.AddTemplate("Card", Utf8(IconTemplate(name)));
        return w;
    }

    [Fact]
    public void AssetsOfEachKindLoadAndEveryLoadTakesAReference()
    {
        Save(UiBundle());
        Texture2D? icon = LoadAsset<Texture2D>("ui/card.prefab.bundle", "icon");
        // The asset was added as "Notes", so this also shows that names match regardless of case.
        TextAsset? notes = LoadAsset<TextAsset>("ui/card.prefab.bundle", "notes");
        ObjectTemplate? card = LoadAsset<ObjectTemplate>("ui/card.prefab.bundle", "Card");

        Assert.Equal((8, 4), (icon!.Width, icon.Height));
        // Png writes its default shade, 200, into the red byte of each pixel, and red comes first.
        Assert.Equal(200, icon.Pixels[0]);
        Assert.Equal("hello bundle", notes!.Text);
        Sample copy = card!.Instantiate().GetComponent<Sample>()!;
        Assert.Same(icon, copy.Icon);
        // Three loads make three references; the link from the template to the icon in the same
        // bundle adds none.
        Assert.Equal(3, Loader.GetReferenceCount("ui/card.prefab.bundle"));
        Assert.Same(icon, LoadAsset<Texture2D>("ui/card.prefab.bundle", "icon"));
        // The entry was added as a texture, but it can also be asked for as a sprite, which
        // carries the same name.
        Assert.Equal("icon", (LoadAsset<Sprite>("ui/card.prefab.bundle", "icon"))!.Name);
        Assert.Empty(Errors);
    }

    [Trait("Tier", "Loopback")]
    [Fact]
    public void BundlesLoadOverHttpFromTheBaseAddress()
    {
        byte[] bundle = UiBundle().ToBytes();
        var asked = new List<string>();
        using var server = new Web.LoopbackHttpServer((path, stream, ct) =>
        {
            // The handler may run on another thread than the test, so the list is guarded.
            lock (asked)
                asked.Add(path);
            return path == "/res/ui/card.prefab.bundle"
                ? Web.LoopbackHttpServer.Respond(stream, 200, "OK", bundle)
                : Web.LoopbackHttpServer.Respond(stream, 404, "Not Found", []);
        });
        // This bundle has no entry in the location table, so its address is the base address
        // followed by its name, here /res/ui/card.prefab.bundle.
        Loader.BaseAddress = server.Url("/res/");
        Assert.Equal("hello bundle", (LoadAsset<TextAsset>("ui/card.prefab.bundle", "Notes"))!.Text);
        Assert.Equal(["/res/ui/card.prefab.bundle"], asked);
    }

    [Fact]
    public void MissingAssetsAndWrongTypesGiveNullAndTheBundleStays()
    {
        Save(UiBundle());
        Assert.Null(LoadAsset<Texture2D>("ui/card.prefab.bundle", "nothing"));
        // The entry exists but is a texture; a type it cannot serve gives null just as a missing
        // name does, and neither writes an error line.
        Assert.Null(LoadAsset<Font>("ui/card.prefab.bundle", "icon"));
        Assert.True(Loader.IsLoaded("ui/card.prefab.bundle"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ABundleWithoutAddressGivesNoOperation()
    {
        // With neither a location nor a base address there is nowhere to read from, so the answer
        // is null at once. With a base address an operation is handed out although the folder
        // holds no such file, so a non-null operation does not mean that the bundle exists.
        Assert.Null(Loader.LoadAssetAsync<Texture2D>("nowhere.bundle", "x"));
        Loader.BaseAddress = Folder + "/";
        Assert.NotNull(Loader.LoadAssetAsync<Texture2D>("nowhere.bundle", "x"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DependenciesLoadFirstAndAreReleasedWithTheirBundle(bool fromManifest)
    {
        var atlas = new BundleWriter("textures/shared.bundle");
        // Shade 50 instead of the default 200, so the pixel check below can tell that the icon
        // came from this bundle.
        atlas.AddTexture("icon", Png(2, 2, 50));
        Save(atlas);
        var ui = new BundleWriter("ui/card.prefab.bundle");
        ui.AddTemplate("Card", Utf8(IconTemplate("textures/shared.bundle")));
        // The same dependency is declared in one of two ways: in a manifest that Begin reads from
        // the base address, which must be set and filled first, or in the bundle itself.
        if (fromManifest)
        {
            var manifest = new BundleManifest();
            manifest.Set("ui/card.prefab.bundle", ["textures/shared.bundle"]);
            File.WriteAllBytes(Path.Combine(Folder, "bundles.manifest"), manifest.ToJson());
            Loader.BaseAddress = Folder + "/";
            ManifestLoadOperation begin = Loader.Begin()!;
            Assert.True(Host.RunUntil(() => begin.IsDone));
            Assert.Equal(["textures/shared.bundle"], Loader.Manifest!.GetDependencies("ui/card.prefab.bundle"));
        }
        else
        {
            ui.AddDependency("textures/shared.bundle");
        }
        Save(ui);

        AssetLoadOperation op = Loader.LoadAssetAsync<ObjectTemplate>("ui/card.prefab.bundle", "Card")!;
        if (fromManifest)
            Assert.True(Loader.IsKnown("textures/shared.bundle")); // asked for before the bundle itself is read
        Assert.True(Host.RunUntil(() => op.IsDone));
        Texture2D icon = op.GetAsset<ObjectTemplate>()!.Instantiate().GetComponent<Sample>()!.Icon!;
        Assert.Equal(50, icon.Pixels[0]);
        // The one reference is held by the dependent bundle, as nothing loaded from the shared
        // bundle directly.
        Assert.Equal(1, Loader.GetReferenceCount("textures/shared.bundle"));

        // The load above still counts as a reference to the card bundle, but Unload takes the
        // bundle out regardless and gives back its hold on the shared one, whose count falls from
        // 1 to 0.
        Loader.Unload("ui/card.prefab.bundle", force: false);
        Assert.False(Loader.IsKnown("textures/shared.bundle"));
        Assert.True(icon); // not forced: handed-out assets live on
    }

    [Fact]
    public void ForcedUnloadDestroysLoadedAssetsAndDropReferenceLowersTheCount()
    {
        Save(UiBundle());
        Texture2D icon = (LoadAsset<Texture2D>("ui/card.prefab.bundle", "icon"))!;
        LoadAsset<TextAsset>("ui/card.prefab.bundle", "Notes");
        // Two loads made two references, so one is left. The forced unload goes through in spite
        // of it.
        Loader.DropReference("ui/card.prefab.bundle");
        Assert.Equal(1, Loader.GetReferenceCount("ui/card.prefab.bundle"));
        Loader.Unload("ui/card.prefab.bundle", force: true);
        Assert.False(Loader.IsLoaded("ui/card.prefab.bundle"));
        // The variable still holds the object; the engine's own equality counts a destroyed object
        // as null.
        Assert.True(icon == null);
        // Loaded again from its file on the next request.
        Assert.NotNull(LoadAsset<Texture2D>("ui/card.prefab.bundle", "icon"));
    }

    [Fact]
    public void UnloadWhileLoadingEndsTheLoadWithNull()
    {
        Save(UiBundle());
        AssetLoadOperation op = Loader.LoadAssetAsync<Texture2D>("ui/card.prefab.bundle", "icon")!;
        // No frame has run since the request, so the bundle is still loading. The operation must
        // finish all the same, or a caller waiting for IsDone would wait forever.
        Loader.Unload("ui/card.prefab.bundle", force: false);
        Assert.True(Host.RunUntil(() => op.IsDone));
        Assert.Null(op.Asset);
        Assert.False(Loader.IsKnown("ui/card.prefab.bundle"));
    }

    [Fact]
    public void ScenesLoadSingleOrAdditiveWithProgressToOne()
    {
        var w = new BundleWriter("scene/maps/level1.scene.bundle");
        w.AddScene("Level1", Utf8("""
            { "format": "velk-template", "kind": "scene", "roots": [ { "name": "Ground" }, { "name": "Sky" } ] }
            """));
        Save(w);
        var old = new SceneObject("Old");
        var kept = new SceneObject("Kept");
        // Marked to survive a single load, unlike "Old", which only the additive load leaves
        // alone.
        EngineObject.DontDestroyOnLoad(kept);

        SceneLoadOperation additive = Loader.LoadSceneAsync("scene/maps/level1.scene.bundle", "Level1", additive: true)!;
        Assert.True(additive.Progress < 1);
        Assert.True(Host.RunUntil(() => additive.IsDone));
        Assert.True(old);
        Assert.Equal(1f, additive.Progress);

        SceneLoadOperation single = Loader.LoadSceneAsync("scene/maps/level1.scene.bundle", "Level1", additive: false)!;
        Assert.True(Host.RunUntil(() => single.IsDone));
        Assert.True(single.Succeeded);
        Assert.False(old);
        // One Ground and one Sky: the pair from the additive load went away together with "Old".
        Assert.Equal(["Kept", "Ground", "Sky"], Host.World.Roots.Select(r => r.Name));
    }
}
