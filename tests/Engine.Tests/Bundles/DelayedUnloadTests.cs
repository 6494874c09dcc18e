namespace Velk.Engine.Tests.Bundles;

/// <summary>Delayed unloads on a clock that moves one second per frame, checked every 10 s.</summary>
public class DelayedUnloadTests : BundleTestBase
{
    private const string Bundle = "uiatlas/icons.spriteatlas.bundle";

    public DelayedUnloadTests()
        : base(frameSeconds: 1.0)
    {
        var w = new BundleWriter(Bundle);
        w.AddTexture("icons", Png(2, 2));
        Save(w);
    }

    private void Load(int times)
    {
        for (int i = 0; i < times; i++)
            Assert.NotNull(LoadAsset<Texture2D>(Bundle, "icons"));
    }

    /// <summary>Frames (seconds) until the bundle is unloaded, or -1 when it still is loaded after 200.</summary>
    private int SecondsUntilUnloaded()
    {
        for (int s = 1; s <= 200; s++)
        {
            Host.Step();
            if (!Loader.IsKnown(Bundle))
                return s;
        }
        return -1;
    }

    [Theory]
    // loads, delay, dropped count, fault sub, fault time → seconds until unloaded (checks at 10, 20, 30 ...)
    [InlineData(1, 15, 1, true, 600, 20)]   // 15 → 5 → -5: below 1 with no references
    [InlineData(1, 5, 1, true, 600, 10)]
    [InlineData(1, 0.5f, 1, true, 600, 10)] // waits for the next check even when already below 1
    [InlineData(2, 15, 1, true, 20, 60)]   // one reference left: past -20 at 40 s it loses it and waits 20 s more
    [InlineData(2, 15, 1, false, 20, -1)]  // without fault subtraction it stops waiting and stays
    [InlineData(3, 15, 3, true, 600, 20)]
    public void PendingBundlesUnloadOnTheCheckInterval(int loads, float delay, int count, bool faultSub, float faultTime, int expected)
    {
        Loader.UnloadFaultSub = faultSub;
        Loader.UnloadFaultTime = faultTime;
        Load(loads);
        Loader.UnloadCheckInterval = 10; // a fresh interval: the loads above took a few frames
        Loader.UnloadDelayed(Bundle, delay, count);
        Assert.True(Loader.IsPendingUnload(Bundle));
        Assert.Equal(expected, SecondsUntilUnloaded());
    }

    [Fact]
    public void ALoadCancellingThePendingUnloadKeepsTheBundleAndTheDroppedReferencesStayDropped()
    {
        Load(1);
        Loader.UnloadCheckInterval = 10;
        Loader.UnloadDelayed(Bundle, 15, 1);
        Host.StepFrames(12);
        Loader.CancelDelayedUnload(Bundle);
        Load(1);
        Assert.Equal(1, Loader.GetReferenceCount(Bundle)); // 0 became 1, nothing given back
        Assert.Equal(-1, SecondsUntilUnloaded());
    }

    [Theory]
    [InlineData("delayed unload")]
    [InlineData("dropped reference")]
    [InlineData("cancel")]
    public void OnABundleThatIsStillLoadingNothingHappens(string call)
    {
        AssetLoadOperation op = Loader.LoadAssetAsync<Texture2D>(Bundle, "icons")!;
        Assert.True(Loader.IsKnown(Bundle) && !Loader.IsLoaded(Bundle));
        switch (call)
        {
            case "delayed unload": Loader.UnloadDelayed(Bundle, 0.5f, 1); break;
            case "dropped reference": Loader.DropReference(Bundle); break;
            default: Loader.CancelDelayedUnload(Bundle); break;
        }
        Assert.False(Loader.IsPendingUnload(Bundle));
        Assert.Equal(1, Loader.GetReferenceCount(Bundle));

        Assert.True(Host.RunUntil(() => op.IsDone));
        Assert.NotNull(op.Asset);
        Assert.Equal(1, Loader.GetReferenceCount(Bundle));
        Assert.Equal(-1, SecondsUntilUnloaded());
    }

    [Fact]
    public void DelayedUnloadOfAnUnknownBundleDoesNothing()
    {
        Loader.UnloadDelayed("not/loaded.bundle", 1, 1);
        Assert.False(Loader.IsPendingUnload("not/loaded.bundle"));
        Assert.False(Loader.IsKnown("not/loaded.bundle"));
    }

    [Fact]
    public void DroppedReferencesAloneDoNotUnload()
    {
        Load(1);
        Loader.DropReference(Bundle);
        Assert.Equal(0, Loader.GetReferenceCount(Bundle));
        Assert.Equal(-1, SecondsUntilUnloaded());
    }
}
