using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

public sealed class MainWindowTests
{
    /// <summary>
    /// By default a video needs no loading time and plays for 3 seconds, so it can be clicked right
    /// after the start and ends when a test steps past that.
    /// </summary>
    private static GameWorld NewWorld(bool rewardVideos = true, double videoLoadSeconds = 0) =>
        new(new DesktopSdkOptions { VideoLoadSeconds = videoLoadSeconds, VideoPlaySeconds = 3, RewardVideos = rewardVideos });

    private static Text TextOf(SceneObject window, string path) => window.Transform.Find(path)!.SceneObject.GetComponent<Text>()!;

    private static Button ButtonOf(SceneObject window) => window.Transform.Find("VideoButton")!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void StartClosesTheUpdateScreenAndOpensTheMainWindowInItsNodeWithTheGamesTextsFadedIn()
    {
        using GameWorld world = NewWorld();
        SceneObject window = world.StartGame();

        // The world still holds its reference to the screen, so the comparison goes through the ==
        // operator, which has to report a destroyed object as null; Assert.Null would look at the
        // bare reference.
        Assert.True(world.UpdateScreen == null);
        Assert.Same(world.Host.World, window.World);
        Assert.Equal("Morvel", TextOf(window, "Title").Value);
        Assert.Equal("金币：0", TextOf(window, "Coins").Value);
        Assert.Equal("看视频领金币", TextOf(window, "VideoButton/Label").Value);
        Assert.Equal(1f, window.Transform.Find("Background")!.SceneObject.GetComponent<Image>()!.Alpha, 3);
        Assert.Equal(Mgr.UI._GetUINode("UIMain").Rect.Size, ((RectTransform)window.Transform).Rect.Size);
        Assert.True(ButtonOf(window).Interactable);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AClickOnTheVideoButtonAsksTheSdkForAGoldShopVideoAndLocksTheButton()
    {
        using GameWorld world = NewWorld();
        SceneObject window = world.StartGame();

        world.Click((RectTransform)ButtonOf(window).Transform);

        Assert.True(world.Sdk.VideoPlaying);
        Assert.False(ButtonOf(window).Interactable);
        Assert.Contains("watch video clicked: ShopGold", world.GameLines);
        Assert.Contains(File.ReadAllLines(world.Sdk.EventsFilePath), l => l.Contains("\"event_id\":\"video_play\"") && l.Contains("ShopGold"));
        Assert.Null(world.Sdk.Overlay);
    }

    [Theory]
    [InlineData(true, 100, "金币：100")]
    [InlineData(false, 0, "金币：0")]
    public void TheVideosResultGrantsTheCoinsOnlyWhenRewardedAndUnlocksTheButton(bool rewarded, int coins, string shown)
    {
        using GameWorld world = NewWorld(rewardVideos: rewarded);
        DesktopPublisherSdk sdk = world.Sdk;
        SceneObject window = world.StartGame();
        world.Click((RectTransform)ButtonOf(window).Transform);

        // Half a second more than the video's 3 seconds, so its result and closing events have
        // arrived.
        world.StepSeconds(3.5);

        Assert.False(sdk.VideoPlaying);
        Assert.Equal(coins, world.Coins);
        Assert.Equal(shown, TextOf(window, "Coins").Value);
        Assert.True(ButtonOf(window).Interactable);
        // A rewarded video pays at the verify event and unlocks the button only at the close; a
        // failed one unlocks it at the failure itself.
        string[] expected = rewarded
            ? ["ad event OnRewardVerifyTrue", "video reward: +100 coins, 100 in all", "ad event OnAdClose", "video ended (OnAdClose), button enabled"]
            : ["ad event OnRewardVerifyFail", "video ended (OnRewardVerifyFail), button enabled"];
        // Drops the start-up lines and the click line, then compares the whole rest, so a missing,
        // extra or reordered line fails the test.
        Assert.Equal(expected, world.GameLines.SkipWhile(l => !l.StartsWith("watch video clicked", StringComparison.Ordinal)).Skip(1));
    }

    [Fact]
    public void TheRewardCallsFromTheShellUpdateTheCounterOfAPlayedVideoOnce()
    {
        using GameWorld world = NewWorld();
        SceneObject window = world.StartGame();
        world.Click((RectTransform)ButtonOf(window).Transform);

        // The events are sent by hand with no frame stepped, so the 3-second video has not ended
        // by itself. The first reward pays 100, the second is ignored and logged, and the close
        // unlocks the button.
        Mgr.ILR.CallHotFix("AdPlayCallBack", ["OnRewardVerifyTrue"]);
        Mgr.ILR.CallHotFix("AdPlayCallBack", ["OnRewardVerifyTrue"]);
        Mgr.ILR.CallHotFix("AdPlayCallBack", ["OnAdClose"]);

        Assert.Equal(100, world.Coins);
        Assert.Equal("金币：100", TextOf(window, "Coins").Value);
        Assert.True(ButtonOf(window).Interactable);
        Assert.Contains("video reward ignored: no video of this window was playing", world.GameLines);
    }

    [Fact]
    public void AClickWhileNoVideoIsReadyReportsItAndKeepsTheButton()
    {
        using GameWorld world = NewWorld(videoLoadSeconds: 60);
        DesktopPublisherSdk sdk = world.Sdk;
        SceneObject window = world.StartGame();

        world.Click((RectTransform)ButtonOf(window).Transform);

        Assert.False(sdk.VideoPlaying);
        Assert.True(ButtonOf(window).Interactable);
        Assert.Contains("watch video clicked: ShopGold (no video ready)", world.GameLines);
        Assert.Contains(File.ReadAllLines(sdk.EventsFilePath), l => l.Contains("\"event_id\":\"video_noAds\""));
    }
}
