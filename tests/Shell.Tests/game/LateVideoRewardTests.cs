using System.Text.Json.Nodes;
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>
/// A late SDK: the result of a video watched to its end comes 5 s after the video closed. The
/// reward reaches the player whether they stay in the shop, leave it, or open it again meanwhile.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class LateVideoRewardTests : IDisposable
{
    private const string Shop = "UIRoot/UIWindow/Shop/";

    private readonly GameRig game = new(new DesktopSdkOptions { VideoLoadSeconds = 0, VideoPlaySeconds = 1, AnswerDelaySeconds = 5 });

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("stays")]
    [InlineData("leaves")]
    [InlineData("comes back")]
    public void TheRewardOfAWatchedVideoArrivesWhereverThePlayerIsWhenTheAnswerComes(string player)
    {
        game.StartGame();
        game.Open("UIRoot/UIWindow/MainMenu/Shop", "Shop");
        int before = game.Coins;
        game.Click(Shop + "GoldVideo");
        game.WaitForLog("[desktop sdk] video finished", 300);
        if (player != "stays")
            game.Open(Shop + "Back", "MainMenu");
        if (player == "comes back")
            game.Open("UIRoot/UIWindow/MainMenu/Shop", "Shop");

        game.WaitForLog("video reward: ShopGold", 600);
        Assert.DoesNotContain(game.Lines, l => l.Contains("video reward ignored", StringComparison.Ordinal));
        Assert.Equal(before + 100, game.Coins);
        Assert.Equal(before + 100, (int)JsonNode.Parse(File.ReadAllText(game.SaveFile))!["Coins"]!);
        if (player != "leaves")
            Assert.Equal("获得 100 金币！", game.Find(Shop + "Status")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
