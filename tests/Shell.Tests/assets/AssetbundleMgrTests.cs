/*
 * Checks how the asset bundle manager turns paths into bundle and asset names, and what loading,
 * failing and unloading leave behind. A test writes bundles with BundleWriter, saves them through
 * AssetWorld, which enters them in the loader's location table, and then runs the manager's
 * routines frame by frame until they end. Results are read from the returned objects, the loader's
 * reference counts and the captured log. Live objects used as the source of a template or scene
 * are destroyed before the load, so that what is found afterwards came from the bundle.
 */
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Assets;

public sealed class AssetbundleMgrTests : IDisposable
{
    private readonly AssetWorld world = new();

    public void Dispose() => world.Dispose();

    private AssetbundleMgr Assets => world.Assets;

    private BundleLoader Loader => world.Loader;

    /// <summary>
    /// The location table holds just the expected lower-case name, so a loader that builds another
    /// name finds nothing. "Bg/Sky" becomes textures/bg/sky.png.bundle, while the asset name "Sky"
    /// keeps its case. LoadAsset gets its asset name from the caller; the other three take it from
    /// the path.
    /// </summary>
    [Theory]
    // loader call, path given, bundle asked for, asset asked for
    [InlineData("asset", "Data/HotFix/X.bytes", "data/hotfix/x.bytes.bundle", "X")]
    [InlineData("texture", "Bg/Sky", "textures/bg/sky.png.bundle", "Sky")]
    [InlineData("material", "Fx/Glow", "materials/fx/glow.mat.bundle", "Glow")]
    [InlineData("atlas", "Icons", "uiatlas/icons.spriteatlas.bundle", "Icons")]
    public void LoadersAskForTheLowerCaseBundleAndTheLastPartOfThePath(string call, string path, string bundle, string asset)
    {
        var writer = new BundleWriter(bundle);
        switch (call)
        {
            case "asset":
                writer.AddText(asset, AssetWorld.Utf8("code"));
                break;
            case "material":
                writer.Add(asset, BundleAssetKind.Material, AssetWorld.Utf8("""{ "shader": "Unlit" }"""), ".json");
                break;
            case "atlas":
                writer.AddSpriteAtlas(asset, AssetWorld.Png(4, 4), AssetWorld.Utf8("""{ "sprites": [ { "name": "star", "rect": [0, 0, 2, 2] } ] }"""));
                break;
            default:
                writer.AddTexture(asset, AssetWorld.Png(2, 2));
                break;
        }
        world.Save(writer);

        EngineObject? loaded = call switch
        {
            "asset" => world.Load(() => Assets.LoadAsset<TextAsset>(path, asset)),
            "texture" => world.Load(() => Assets.LoadTexture(path)),
            "material" => world.Load(() => Assets.LoadMaterial(path)),
            _ => world.Load(() => Assets.LoadSpriteAtlas(path)),
        };

        Assert.NotNull(loaded);
        Assert.Equal(asset, loaded!.Name);
        Assert.Equal([bundle], Loader.LoadedBundles);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// "Data/X.bundle" turns into data/x.bundle.bundle: loading adds the suffix without looking,
    /// unlike the unload calls, which add it only when it is missing. Callers of LoadAsset must
    /// therefore leave it off.
    /// </summary>
    [Fact]
    public void LoadAssetAppendsTheSuffixEvenWhenThePathAlreadyEndsWithIt()
    {
        var writer = new BundleWriter("data/x.bundle.bundle");
        writer.AddText("X", AssetWorld.Utf8("twice"));
        world.Save(writer);
        Assert.Equal("twice", world.Load(() => Assets.LoadAsset<TextAsset>("Data/X.bundle", "X"))!.Text);
    }

    /// <summary>
    /// Null and an empty string are both accepted as the second argument, and the template name
    /// "Main" then comes from the path. Each call adds a reference to the bundle, hence the count
    /// of 2 for two copies.
    /// </summary>
    [Fact]
    public void APrefabComesBackFromItsBundleAsANewCopyOnEveryCall()
    {
        var live = new SceneObject("Main");
        var label = new SceneObject("Label");
        label.Transform.SetParent(live.Transform);
        CardView view = live.AddComponent<CardView>();
        (view.Title, view.Count, view.Label) = ("main window", 3, label);
        var writer = new BundleWriter("ui/main.prefab.bundle");
        writer.AddTemplate("Main", TemplateWriter.WriteTemplate(live));
        world.Save(writer);
        EngineObject.Destroy(live);

        SceneObject first = world.Load(() => Assets.LoadPrefab("UI/Main", null))!;
        SceneObject second = world.Load(() => Assets.LoadPrefab("UI/Main", ""))!;

        Assert.NotSame(first, second);
        foreach (SceneObject copy in new[] { first, second })
        {
            Assert.Equal("Main", copy.Name);
            CardView v = copy.GetComponent<CardView>()!;
            Assert.Equal(("main window", 3), (v.Title, v.Count));
            // The link inside the template must point to the copy's own child, not to the
            // destroyed source or to the other copy's label.
            Assert.Same(copy.Transform.Find("Label")!.SceneObject, v.Label);
        }
        Assert.Equal(2, Loader.GetReferenceCount("ui/main.prefab.bundle"));
    }

    /// <summary>
    /// The first load leaves the template in memory, and its copy is destroyed so that
    /// SceneObject.Find can only meet the second one. Starting the second load must still not
    /// create the object within the same call, so callers cannot count on having the copy before a
    /// later frame.
    /// </summary>
    [Fact]
    public void APrefabIsCopiedInALaterFrameEvenWhenItsTemplateIsLoadedAlready()
    {
        var writer = new BundleWriter("ui/main.prefab.bundle");
        writer.AddTemplate("Main", TemplateWriter.WriteTemplate(new SceneObject("Main")));
        world.Save(writer);
        // The object that served as the template's source goes first; left alive, it would satisfy
        // the search for "Main" below.
        EngineObject.Destroy(SceneObject.Find("Main"));
        EngineObject.Destroy(world.Load(() => Assets.LoadPrefab("UI/Main", null)));

        SceneObject? copy = null;
        CTaskHandle handle = Mgr.Task.Run(Copy(), null);

        Assert.False(handle.IsDead);
        Assert.Null(SceneObject.Find("Main"));
        world.Host.StepUntil(() => handle.IsDead, maxFrames: 5);
        Assert.NotNull(copy);

        async CTask Copy() => copy = await Assets.LoadPrefab("UI/Main", null);
    }

    /// <summary>
    /// The bundle exists but holds no asset "Y". The routine still runs to its end and gives null,
    /// so callers have to check the result; the log line names the bundle and the asset.
    /// </summary>
    [Fact]
    public void AMissingAssetGivesNullAndOneLogLine()
    {
        var writer = new BundleWriter("data/hotfix/x.bytes.bundle");
        writer.AddText("X", AssetWorld.Utf8("code"));
        world.Save(writer);

        Outcome<TextAsset?> outcome = world.Run(() => Assets.LoadAsset<TextAsset>("Data/HotFix/X.bytes", "Y"));

        Assert.True(outcome.Done);
        Assert.Null(outcome.Value);
        Assert.Null(outcome.Error);
        Assert.Equal(["加载资源失败:data/hotfix/x.bytes.bundle  AssName:Y"], world.Errors);
    }

    /// <summary>
    /// A name absent from the location table is a quiet case: null comes back and the log stays
    /// empty at every level.
    /// </summary>
    [Fact]
    public void ABundleWithoutAnAddressGivesNullWithoutALogLine()
    {
        Outcome<TextAsset?> outcome = world.Run(() => Assets.LoadAsset<TextAsset>("Nowhere/Y", "Y"));
        Assert.True(outcome.Done);
        Assert.Null(outcome.Value);
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// Unlike LoadAsset, LoadPrefab throws when the asset is missing, because there is nothing to
    /// copy. Done stays false since it is set only after the awaited load returns.
    /// </summary>
    [Fact]
    public void APrefabWithAMissingTemplateFailsAfterTheLogLine()
    {
        var writer = new BundleWriter("ui/main.prefab.bundle");
        writer.AddText("Notes", AssetWorld.Utf8("not a template"));
        world.Save(writer);

        Outcome<SceneObject> outcome = world.Run(() => Assets.LoadPrefab("UI/Main", null));

        Assert.False(outcome.Done);
        Assert.IsType<InvalidOperationException>(outcome.Error);
        Assert.Equal(["加载资源失败:ui/main.prefab.bundle  AssName:Main"], world.Errors);
    }

    /// <summary>
    /// Without a callback the routine is over before any frame has run, so its end does not mean
    /// that the scene is there. The loader already knows the bundle by then, and later frames build
    /// the scene.
    /// </summary>
    [Fact]
    public void ASceneWithoutProgressCallbackEndsAtOnceAndStillLoads()
    {
        SaveScene("scene/maps/level1.scene.bundle", "Level1", "Level1Root");
        var leftover = new SceneObject("Leftover");

        CTaskHandle handle = Mgr.Task.Run(Assets.LoadScene("Maps/Level1", false, null), null);

        Assert.True(handle.IsDead);
        Assert.True(Loader.IsKnown("scene/maps/level1.scene.bundle"));
        world.StepUntil(() => SceneObject.Find("Level1Root") != null);
        // The variable is never reassigned; a destroyed engine object compares equal to null. The
        // manager's own object has to survive the same clean-up, or loading would stop working
        // after a scene change.
        Assert.True(leftover == null, "a single scene load removes the objects of the scene before");
        Assert.NotNull(SceneObject.Find(BaseMgr<AssetbundleMgr>.ManagerObjectName));
    }

    /// <summary>
    /// The flag is overwritten on each report, so at the end it tells whether the root existed when
    /// the last value, 1, arrived. Comparing the list with its sorted self shows that progress
    /// never goes back.
    /// </summary>
    [Fact]
    public void SceneProgressIsReportedEachFrameAndEndsWithOneOnceTheSceneIsBuilt()
    {
        SaveScene("scene/maps/level2.scene.bundle", "Level2", "Level2Root");
        var leftover = new SceneObject("Leftover");
        var progress = new List<float>();
        bool builtAtTheEnd = false;

        Outcome<bool> outcome = world.Run(() => LoadAndWatch());

        Assert.True(outcome.Done);
        Assert.Equal(1f, progress[^1]);
        Assert.True(builtAtTheEnd);
        Assert.Equal(progress.Order(), progress);
        Assert.True(leftover != null, "an additive load keeps the objects already there");

        // LoadScene yields no value, while Run needs a routine with a result, so this wrapper
        // returns true.
        async CTask<bool> LoadAndWatch()
        {
            await Assets.LoadScene("Maps/Level2", true, p =>
            {
                progress.Add(p);
                builtAtTheEnd = SceneObject.Find("Level2Root") != null;
            });
            return true;
        }
    }

    /// <summary>
    /// Writes a one-root scene bundle. The root must be destroyed after it is written, as the tests
    /// wait for an object of that name to know that the scene has loaded.
    /// </summary>
    private void SaveScene(string bundle, string scene, string rootName)
    {
        var root = new SceneObject(rootName);
        root.AddComponent<CardView>().Title = "in the scene";
        var writer = new BundleWriter(bundle);
        writer.AddScene(scene, TemplateWriter.WriteScene([root]));
        world.Save(writer);
        EngineObject.Destroy(root);
    }

    /// <summary>
    /// All three spellings must reach uiatlas/icons.bundle. The delayed unload gives up the
    /// reference, taking the count to 0, but the bundle stays known and pending; the plain unload
    /// then removes it without waiting for a frame.
    /// </summary>
    [Theory]
    [InlineData("UIAtlas/Icons")]
    [InlineData("uiatlas/icons.bundle")]
    [InlineData("UIAtlas/Icons.bundle")]
    public void UnloadNamesGainTheSuffixOnlyWhenMissingAndAreLowerCased(string name)
    {
        const string bundle = "uiatlas/icons.bundle";
        var writer = new BundleWriter(bundle);
        writer.AddTexture("Icons", AssetWorld.Png(2, 2));
        world.Save(writer);
        Assert.NotNull(world.Load(() => Assets._LoadAsset<Texture2D>(bundle, "Icons", false)));

        Assets.UnloadDelay(name, 5, 1);
        Assert.True(Loader.IsPendingUnload(bundle));
        Assert.Equal(0, Loader.GetReferenceCount(bundle));

        Assets.UnloadAssetBundle(name, false);
        Assert.False(Loader.IsKnown(bundle));
    }

    /// <summary>
    /// Unloading takes the folder and extension, "Textures/A.png", where LoadTexture takes only
    /// "A". Both calls remove the bundle; the flag decides whether textures already handed out are
    /// destroyed with it.
    /// </summary>
    [Fact]
    public void ForcedUnloadDestroysTheLoadedAssetsAndAPlainOneLeavesThemAlive()
    {
        var writer = new BundleWriter("textures/a.png.bundle");
        writer.AddTexture("A", AssetWorld.Png(2, 2));
        world.Save(writer);

        Texture2D kept = world.Load(() => Assets.LoadTexture("A"))!;
        Assets.UnloadAssetBundle("Textures/A.png", false);
        Assert.True(kept != null);

        Texture2D forced = world.Load(() => Assets.LoadTexture("A"))!;
        Assets.UnloadAssetBundle("Textures/A.png", true);
        Assert.True(forced == null);
        Assert.Empty(Loader.LoadedBundles);
    }

    /// <summary>
    /// The card's icon lives in another bundle, which only the manifest links to it. Loading the
    /// card gives the shared bundle one reference, and unloading the card gives it back, which
    /// leaves no bundle loaded.
    /// </summary>
    [Fact]
    public void DependenciesFromTheManifestLoadFirstAndAreReleasedWithTheBundle()
    {
        var shared = new BundleWriter("textures/shared.png.bundle");
        // Shade 77 differs from the default 200, so the first pixel byte proves that the icon came
        // from this bundle.
        shared.AddTexture("Icon", AssetWorld.Png(3, 3, shade: 77));
        world.Save(shared);
        var card = new BundleWriter("ui/card.prefab.bundle");
        // The component is found by its full type name and the member by its own, so renaming
        // CardView, its namespace or Icon means changing this text too.
        card.AddTemplate("Card", AssetWorld.Utf8("""
            { "format": "velk-template", "version": 1, "kind": "template", "roots": [ {
              "id": 1, "name": "Card",
              "components": [ { "id": 2, "type": "Velk.Shell.Tests.Assets.CardView",
                "members": { "Icon": { "$asset": { "bundle": "textures/shared.png.bundle", "name": "Icon" } } } } ] } ] }
            """));
        world.Save(card);
        var manifest = new BundleManifest();
        manifest.Set("ui/card.prefab.bundle", ["textures/shared.png.bundle"]);
        manifest.Set("textures/shared.png.bundle", []);
        world.SaveFile(BundleManifest.DefaultFileName, manifest.ToJson());
        // Has to be set before Initialize runs, as the empty base address checked below depends on
        // it.
        AppSetting.IsRelease = true;

        world.Load(() => Initialized());
        Assert.Equal("", Loader.BaseAddress);
        Assert.Equal(LogLevel.Error, Loader.LogLevel);
        Assert.True(Loader.Manifest!.Contains("ui/card.prefab.bundle"));

        SceneObject copy = world.Load(() => Assets.LoadPrefab("UI/Card", null))!;
        Assert.Equal(77, copy.GetComponent<CardView>()!.Icon!.Pixels[0]);
        Assert.True(Loader.IsLoaded("textures/shared.png.bundle"));
        Assert.Equal(1, Loader.GetReferenceCount("textures/shared.png.bundle"));

        Assets.UnloadAssetBundle("UI/Card.prefab", false);
        Assert.Empty(Loader.LoadedBundles);
        Assert.Empty(world.Errors);
    }

    private async CTask<bool> Initialized()
    {
        await Assets.Initialize();
        return true;
    }

    /// <summary>
    /// Compares the whole log, not just the errors, so an extra line from the loader at any level
    /// would fail the test.
    /// </summary>
    [Fact]
    public void AfterInitializeOnlyTheShellsLineReportsAMissingAsset()
    {
        AppSetting.IsRelease = true;
        world.Load(() => Initialized());
        var writer = new BundleWriter("data/a.bundle");
        writer.AddText("A", AssetWorld.Utf8("a"));
        world.Save(writer);

        Assert.Null(world.Load(() => Assets.LoadAsset<TextAsset>("Data/A", "B")));

        Assert.Equal(["加载资源失败:data/a.bundle  AssName:B"], world.Log.Messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBaseAddressIsEmptyInAReleaseAndTheExportFolderOtherwise(bool release)
    {
        AppSetting.IsRelease = release;
        string expected = release ? "" : "file://" + AppSetting.ExportResBaseDir + AppSetting.PlatformName + "/";
        Assert.Equal(expected, ResUtil.GetRelativePath());
        Assert.Equal(AppSetting.ILRCodeDir, ResUtil.GetLuaPath());
    }
}
