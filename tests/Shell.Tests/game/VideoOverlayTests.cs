/*
 * Opens the shop, starts the rewarded video and checks both ways it can end: watched to the end,
 * which pays 100 coins, or closed early, which pays nothing. The constructor brings every test to
 * the same point, with the video just started and the coins noted beforehand. The tests then step
 * the host's time and compare the overlay, the coins and the shop's status text.
 */
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>The desktop stand-in's video in the window over the running game: the shop's rewarded video for coins.</summary>
[Trait("Tier", "Loopback")]
public sealed class VideoOverlayTests : IDisposable
{
    private const string Shop = "UIRoot/UIWindow/Shop/";

    /// <summary>
    /// No loading time, so the overlay can be checked right after the click, and 3 s of play, so
    /// the countdown is short and starts at a known number.
    /// </summary>
    private readonly GameRig game = new(new DesktopSdkOptions { VideoLoadSeconds = 0, VideoPlaySeconds = 3, ShowVideoOverlay = true });
    private readonly int coinsBefore;

    public VideoOverlayTests()
    {
        game.StartGame();
        game.Open("UIRoot/UIWindow/MainMenu/Shop", "Shop");
        // Read before the click, so that the reward can be measured as a difference whatever the
        // save starts with.
        coinsBefore = Coins;
        game.Click(Shop + "GoldVideo");
    }

    public void Dispose() => game.Dispose();

    private VideoOverlay Overlay => game.Sdk.Overlay!;

    private int Coins => game.Coins;

    private string Status => game.Find(Shop + "Status")!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void ThePlayingVideoCoversTheShopAndTakesEveryPointerUntilItsCountdownEndsWithTheReward()
    {
        Assert.True(Overlay.IsShown);
        Assert.Equal("Video · 3 s", Overlay.CountdownText);
        Assert.True(Overlay.Root.GetComponent<Canvas>()!.SortKey > Mgr.UI.canvas.SortKey);
        var hits = new List<RaycastResult>();
        RectTransform button = game.Find(Shop + "GoldVideo")!;
        // The ray goes through the middle of the shop's button. The overlay's shade must come
        // first in the list, while the button is still found further down: it is covered, not
        // removed or disabled.
        EventSystem.Current!.RaycastAll(GameRig.ScreenCenter(button), hits);
        Assert.Equal("Shade", hits[0].SceneObject!.Name);
        Assert.Contains(hits, h => h.SceneObject == button.SceneObject);

        game.Host.StepSeconds(1);
        Assert.Equal("Video · 2 s", Overlay.CountdownText);
        // One second in, the countdown has gone from 3 to 2 and no coins have been paid; they come
        // with the reward at the end.
        Assert.Equal(coinsBefore, Coins);

        game.WaitForLog("video reward: ShopGold", 300);
        Assert.False(Overlay.IsShown);
        Assert.Equal(coinsBefore + 100, Coins);
        Assert.Equal("获得 100 金币！", Status);
    }

    [Fact]
    public void ClosingTheVideoEarlyGivesNothingAndTheNextOneStartsFromTheFullCountdown()
    {
        game.Host.StepSeconds(1);
        game.Click(Shop + "GoldVideo"); // under the shade: the overlay takes it
        // A single overlay root shows that the click did not reach the shop's button and start a
        // second video.
        Assert.Single(game.Host.World.Roots, r => r.Name == VideoOverlay.ObjectName);

        Click(Overlay.CloseButton);
        game.WaitForLog("video ended", 60);

        Assert.False(Overlay.IsShown);
        Assert.Equal(coinsBefore, Coins);
        Assert.Equal("视频未看完，没有奖励", Status);
        game.Click(Shop + "GoldVideo");
        Assert.True(Overlay.IsShown);
        // The first video was closed after more than a second, so a full 3 s here shows that the
        // countdown was reset.
        Assert.Equal("Video · 3 s", Overlay.CountdownText);
    }

    /// <summary>
    /// Clicks a button given as an object, where the rig's own Click takes a path. Press and
    /// release are set in separate steps, so the input system sees the button go down in one frame
    /// and up in the next.
    /// </summary>
    private void Click(Button button)
    {
        var rect = (RectTransform)button.Transform;
        System.Numerics.Vector2 at = GameRig.ScreenCenter(rect);
        World.Current!.Input.SetMouse(at, true);
        game.Host.Step();
        World.Current!.Input.SetMouse(at, false);
        game.Host.Step();
    }
}
