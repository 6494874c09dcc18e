using Velk.Engine;

namespace Velk.Shell.Tests.Assets;

/// <summary>Reference counts and delayed unloads through the manager, on a clock that moves one second per frame.</summary>
public sealed class DelayedUnloadTests : IDisposable
{
    private const string Path = "UIAtlas/Icons.spriteatlas";
    private const string Bundle = "uiatlas/icons.spriteatlas.bundle";

    private readonly AssetWorld world = new(frameSeconds: 1.0);

    public DelayedUnloadTests()
    {
        var writer = new BundleWriter(Bundle);
        writer.AddSpriteAtlas("Icons", AssetWorld.Png(4, 4), AssetWorld.Utf8("""{ "sprites": [ { "name": "star" } ] }"""));
        world.Save(writer);
    }

    public void Dispose() => world.Dispose();

    private BundleLoader Loader => world.Loader;

    private void Load(int times)
    {
        for (int i = 0; i < times; i++)
            Assert.NotNull(world.Load(() => world.Assets.LoadAsset<SpriteAtlas>(Path, "Icons")));
        // A fresh check interval: the loads above took a few frames (seconds) of their own.
        Loader.UnloadCheckInterval = 10;
    }

    /// <summary>Seconds until the bundle is unloaded, or -1 when it is still loaded after 200.</summary>
    private int SecondsUntilUnloaded()
    {
        for (int s = 1; s <= 200; s++)
        {
            world.Host.Step();
            if (!Loader.IsKnown(Bundle))
                return s;
        }
        return -1;
    }

    [Fact]
    public void EachLoadTakesOneReferenceAndACountBelowOneStartsAgainAtOne()
    {
        Load(3);
        Assert.Equal(3, Loader.GetReferenceCount(Bundle));
        world.Assets.UnloadDelay(Path, 100, 5);
        Assert.Equal(-2, Loader.GetReferenceCount(Bundle));
        Load(1);
        Assert.Equal(1, Loader.GetReferenceCount(Bundle));
    }

    [Theory]
    // loads, delay, dropped count, fault sub, fault time → seconds until unloaded (checks at 10, 20, 30 ...)
    [InlineData(1, 15, 1, true, 600, 20)]  // 15 → 5 → -5: below 1 and no references left
    [InlineData(1, 0, 1, true, 600, 10)]   // already below 1, still waits for the next check
    [InlineData(2, 15, 1, true, 20, 60)]   // one reference left: past -20 at 40 s it loses it, waits 20 s more
    [InlineData(2, 15, 1, false, 20, -1)]  // without the fault subtraction it stops pending and stays
    [InlineData(2, 15, 2, true, 600, 20)]
    public void PendingBundlesUnloadOnTheCheckInterval(int loads, int delay, int count, bool faultSub, float faultTime, int expected)
    {
        Loader.UnloadFaultSub = faultSub;
        Loader.UnloadFaultTime = faultTime;
        Load(loads);

        world.Assets.UnloadDelay(Path, delay, count);

        Assert.True(Loader.IsPendingUnload(Bundle));
        Assert.Equal(expected, SecondsUntilUnloaded());
    }

    [Fact]
    public void WithoutFaultSubtractionTheBundleStopsPendingPastTheFaultTime()
    {
        Loader.UnloadFaultSub = false;
        Loader.UnloadFaultTime = 20;
        Load(2);
        world.Assets.UnloadDelay(Path, 15, 1);

        world.Host.StepFrames(40); // 15 → 5 → -5 → -15 → -25 at 40 s
        Assert.False(Loader.IsPendingUnload(Bundle));
        Assert.Equal(1, Loader.GetReferenceCount(Bundle));
    }

    [Fact]
    public void ALoadCancelsAPendingUnloadAndTheDroppedReferencesStayDropped()
    {
        Load(1);
        world.Assets.UnloadDelay(Path, 15, 1);
        world.Host.StepFrames(12);

        Load(1);

        Assert.False(Loader.IsPendingUnload(Bundle));
        Assert.Equal(1, Loader.GetReferenceCount(Bundle));
        Assert.Equal(-1, SecondsUntilUnloaded());
        Assert.True(Loader.IsLoaded(Bundle));
    }

    [Fact]
    public void ADelayedUnloadOfABundleNotLoadedDoesNothing()
    {
        world.Assets.UnloadDelay("UI/Nothing", 1, 1);
        Assert.False(Loader.IsKnown("ui/nothing.bundle"));
        Assert.Empty(Loader.LoadedBundles);
    }
}
