using Velk.Engine;
using Velk.Sdk.Desktop;
using ZELSDK;

namespace Velk.Shell.Tests.Game;

/// <summary>The desktop stand-in's video in a window: the overlay over the running game.</summary>
public sealed class VideoOverlayTests : IDisposable
{
    private readonly GameWorld world = new(new DesktopSdkOptions { VideoLoadSeconds = 0, VideoPlaySeconds = 3, ShowVideoOverlay = true });
    private readonly List<string> codes = new();
    private readonly SceneObject window;
    private readonly Button videoButton;

    public VideoOverlayTests()
    {
        window = world.StartGame();
        videoButton = window.Transform.Find("VideoButton")!.SceneObject.GetComponent<Button>()!;
        AdsManager.Instance!.VideoPlayOver += codes.Add;
        world.Click((RectTransform)videoButton.Transform);
    }

    public void Dispose() => world.Dispose();

    private VideoOverlay Overlay => world.Sdk.Overlay!;

    [Fact]
    public void APlayedVideoCoversTheGameWithACountdownThatTakesEveryPointer()
    {
        Assert.True(Overlay.IsShown);
        Assert.Equal("Video · 3 s", Overlay.CountdownText);
        Canvas overlayCanvas = Overlay.Root.GetComponent<Canvas>()!;
        Assert.True(overlayCanvas.SortKey > Mgr.UI.canvas.SortKey);

        world.StepSeconds(1);
        Assert.Equal("Video · 2 s", Overlay.CountdownText);
        // The game's button lies under the shade: a pointer there reaches the overlay first.
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(GameWorld.ScreenCenter((RectTransform)videoButton.Transform), hits);
        Assert.Equal("Shade", hits[0].SceneObject!.Name);
        Assert.Contains(hits, h => h.SceneObject == videoButton.SceneObject);
        Assert.Empty(codes);
    }

    [Fact]
    public void TheCountdownToItsEndSendsTheRewardCodeAndHidesTheOverlay()
    {
        world.StepSeconds(3);
        world.Host.Step();

        Assert.Equal(["0"], codes);
        Assert.False(Overlay.IsShown);
        Assert.Equal(100, world.Coins);
        Assert.True(videoButton.Interactable);
    }

    [Fact]
    public void ClosingBeforeTheEndSendsTheRefusalCodeAndTheGameGetsItsButtonBack()
    {
        world.StepSeconds(1);

        world.Click((RectTransform)Overlay.CloseButton.Transform);
        world.Host.Step();

        Assert.Equal(["1"], codes);
        Assert.False(Overlay.IsShown);
        Assert.False(world.Sdk.VideoPlaying);
        Assert.Equal(0, world.Coins);
        Assert.True(videoButton.Interactable);
        world.StepSeconds(3);
        Assert.Equal(["1"], codes);
    }

    [Fact]
    public void TheNextVideoShowsTheOverlayAgainFromTheFullCountdown()
    {
        world.StepSeconds(3.25);

        world.Click((RectTransform)videoButton.Transform);

        Assert.True(Overlay.IsShown);
        Assert.Equal("Video · 3 s", Overlay.CountdownText);
        Assert.Single(world.Host.World.Roots, r => r.Name == VideoOverlay.ObjectName);
    }
}
