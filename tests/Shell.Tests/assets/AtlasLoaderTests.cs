/*
 * Tests the component that answers the engine's sprite atlas requests by loading atlas bundles
 * through the asset bundle manager. The constructor saves a one-sprite "Icons" bundle and adds the
 * loader to a scene object. Tests then raise requests by tag, step frames until the answers
 * arrive, and check answers, reference counts and log.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.Assets;

public sealed class AtlasLoaderTests : IDisposable
{
    private const string Bundle = "uiatlas/icons.spriteatlas.bundle";

    private readonly AssetWorld world = new();
    private readonly AtlasLoader atlasLoader;

    public AtlasLoaderTests()
    {
        var writer = new BundleWriter(Bundle);
        writer.AddSpriteAtlas("Icons", AssetWorld.Png(4, 4), AssetWorld.Utf8("""{ "sprites": [ { "name": "star", "rect": [0, 0, 2, 2] } ] }"""));
        world.Save(writer);
        atlasLoader = new SceneObject("Atlases").AddComponent<AtlasLoader>();
    }

    public void Dispose() => world.Dispose();

    private BundleLoader Loader => world.Loader;

    /// <summary>
    /// Request returns true because a listener exists, not because an answer will come: with the
    /// manager destroyed the callback is never called and no load starts.
    /// </summary>
    [Fact]
    public void ARequestBeforeTheAssetManagerExistsIsIgnored()
    {
        EngineObject.Destroy(Mgr.Assetbundle);
        var answers = new List<SpriteAtlas?>();

        Assert.True(SpriteAtlasRequests.Request("Icons", answers.Add));
        world.Host.StepFrames(10);

        Assert.Empty(answers);
        Assert.False(Loader.IsKnown(Bundle));
    }

    /// <summary>
    /// Each request takes its own reference. With UnloadUIAtlas set, both are given back, yet the
    /// bundle stays loaded at a count of 0; without it, both remain.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void TwoRequestsForOneTagLoadTwiceAndAnswerBoth(bool unloadUIAtlas, int referencesLeft)
    {
        Loader.UnloadUIAtlas = unloadUIAtlas;
        var answers = new List<SpriteAtlas?>();

        SpriteAtlasRequests.Request("Icons", answers.Add);
        SpriteAtlasRequests.Request("Icons", answers.Add);
        world.StepUntil(() => answers.Count == 2);

        Assert.All(answers, a => Assert.Equal("star", a!.GetSprite("star")!.Name));
        Assert.Same(answers[0], answers[1]);
        Assert.Equal(referencesLeft, Loader.GetReferenceCount(Bundle));
        Assert.True(Loader.IsLoaded(Bundle));
    }

    /// <summary>
    /// The order matters: the first two requests find no bundle file and stay silent. Only the
    /// second "Gone", raised once a bundle without that atlas is saved, writes a line. All three
    /// callers get null.
    /// </summary>
    [Fact]
    public void AMissingAtlasIsLoggedAndAnsweredWithNull()
    {
        var answers = new List<SpriteAtlas?>();
        SpriteAtlasRequests.Request("Gone", answers.Add);
        SpriteAtlasRequests.Request("Nowhere", answers.Add);
        var writer = new BundleWriter("uiatlas/gone.spriteatlas.bundle");
        writer.AddTexture("Other", AssetWorld.Png(2, 2));
        world.Save(writer);
        SpriteAtlasRequests.Request("Gone", answers.Add);

        world.StepUntil(() => answers.Count == 3);

        // Without a bundle file there is nothing to load and nothing is logged.
        Assert.Equal([null, null, null], answers);
        Assert.Equal(["加载资源失败:uiatlas/gone.spriteatlas.bundle  AssName:Gone"], world.Errors);
    }

    /// <summary>
    /// Switching Enabled takes effect at once, with no frame stepped in between.
    /// </summary>
    [Fact]
    public void ADisabledLoaderNoLongerListens()
    {
        atlasLoader.Enabled = false;
        Assert.False(SpriteAtlasRequests.Request("Icons", _ => { }));
        atlasLoader.Enabled = true;
        Assert.True(SpriteAtlasRequests.Request("Icons", _ => { }));
    }

    /// <summary>
    /// The copy may arrive before its sprite, so Badge has to be waited for. The sprite outlasts
    /// the release of the atlas reference, and a second copy gets the same sprite with no further
    /// wait.
    /// </summary>
    [Fact]
    public void ACopyNamingASpriteOfAnUnknownAtlasGetsItOnceTheLoaderAnswers()
    {
        var card = new BundleWriter("ui/card.prefab.bundle");
        card.AddTemplate("Card", AssetWorld.Utf8("""
            { "format": "velk-template", "version": 1, "kind": "template", "roots": [ {
              "id": 1, "name": "Card",
              "components": [ { "id": 2, "type": "Velk.Shell.Tests.Assets.CardView",
                "members": { "Badge": { "$sprite": { "atlas": "Icons", "name": "star" } } } } ] } ] }
            """));
        world.Save(card);

        SceneObject copy = world.Load(() => world.Assets.LoadPrefab("UI/Card", null))!;
        CardView view = copy.GetComponent<CardView>()!;
        world.StepUntil(() => view.Badge != null);

        Assert.Equal("star", view.Badge!.Name);
        Assert.Equal(0, Loader.GetReferenceCount(Bundle));
        SceneObject second = world.Load(() => world.Assets.LoadPrefab("UI/Card", null))!;
        Assert.Same(view.Badge, second.GetComponent<CardView>()!.Badge);
    }
}
