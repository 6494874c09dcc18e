using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>Once a screen of the running game has settled, a frame of the whole shell (the game's tick included) allocates nothing.</summary>
[Trait("Tier", "Loopback")]
public sealed class SteadyFrameTests : IDisposable
{
    private const string Level = "UIRoot/UIWindow/Level/";

    private readonly GameRig game = new(new DesktopSdkOptions());

    public SteadyFrameTests() => game.StartGame();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheMainMenuTheMapWithItsWalkersAndThePausedLevelAllocateNothingPerFrame()
    {
        game.Host.StepSeconds(1);
        Assert.Equal(0, AllocatedOver(120));

        game.Open("UIRoot/UIWindow/MainMenu/Play", "LevelSelect");
        game.Open("UIRoot/UIWindow/LevelSelect/List/Viewport/Content/Tree/Level1", "Map");
        // The look-at zoom ends; the soldiers walk on (the first reaches the end of its stretch after 9 s).
        game.Host.StepSeconds(1);
        Assert.Equal(0, AllocatedOver(120));

        game.Open("UIRoot/UIWindow/Map/BottomBar/Start", "Level");
        game.Click(Level + "GuidePanel");
        game.Host.StepSeconds(1);
        game.Click(Level + "Hud/Pause");
        game.WaitForLog("level paused", 10);
        game.Host.StepSeconds(1);

        Assert.Equal(0, AllocatedOver(120));
    }

    /// <summary>Bytes the main thread allocated over that many frames, after as many frames of warm-up.</summary>
    private long AllocatedOver(int frames)
    {
        game.Host.StepFrames(frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
