/*
 * Plays the shop window of a running game and compares the coins in memory, the save file on disk
 * and the labels on screen after each purchase. The constructor writes the save before it starts
 * the game, because the start is what loads it, and then opens the shop. The test claims the chest
 * video first, since the sword it gives is the count that the later sword press is checked
 * against.
 */
using System.Text.Json.Nodes;
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>The shop's chest video and its items for coins, on a save that holds 31 coins and one healing herb.</summary>
[Trait("Tier", "Loopback")]
public sealed class ShopTests : IDisposable
{
    private const string Shop = "UIRoot/UIWindow/Shop/";

    /// <summary>
    /// Indexed by item id; ids begin at 1, so slot 0 is only padding.
    /// </summary>
    private static readonly string[] ItemNames = ["", "木剑", "铁盾", "草药"];

    private readonly GameRig game = new(new DesktopSdkOptions { VideoLoadSeconds = 0, VideoPlaySeconds = 1 });

    public ShopTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(game.SaveFile)!);
        File.WriteAllText(game.SaveFile, "{\"Coins\": 31, \"Items\": {\"3\": 1}}");
        game.StartGame();
        Assert.Contains("progress loaded: 31 coins, 0 levels done", game.Lines);
        game.Open("UIRoot/UIWindow/MainMenu/Shop", "Shop");
    }

    public void Dispose() => game.Dispose();

    private string Label(string path) => game.Find(Shop + path)!.SceneObject.GetComponent<Text>()!.Value;

    private JsonNode Saved => JsonNode.Parse(File.ReadAllText(game.SaveFile))!;

    /// <summary>
    /// An id with no entry under Items counts as 0 owned, but Items itself must be in the save.
    /// </summary>
    private int SavedItem(int id) => (int?)Saved["Items"]![id.ToString()] ?? 0;

    [Fact]
    public void TheSecondVideoPlacementGivesAnItemAndBuyingSpendsCoinsOrIsRefused()
    {
        game.Click(Shop + "ChestVideo");
        game.WaitForLog("video reward: ShopBox", 300);
        Assert.Equal("获得 木剑！", Label("Status"));
        Assert.Equal(31, game.Coins);
        Assert.Equal(1, SavedItem(1));
        Assert.Equal("拥有 1", Label("Items/Item1/Owned"));

        // The item pressed, then the coins and that item's count after the press; prices 10, 25 and 2.
        (int Item, int Coins, int Owned)[] presses = [(2, 6, 1), (1, 6, 1), (3, 4, 2), (3, 2, 3), (3, 0, 4), (3, 0, 4)];
        // 31 - 25 leaves 6; the sword at 10 is then refused; herbs at 2 take 6 to 4, 2 and 0, and
        // the last press finds 0 coins. Herbs count up from the 1 in the save.
        foreach ((int item, int coins, int owned) in presses)
        {
            // Both this text and the refused flag have to be taken before the click, because they
            // describe the state that a refusal must leave untouched.
            string saved = File.ReadAllText(game.SaveFile);
            bool refused = coins == game.Coins; // every item costs something
            game.Click(Shop + "Items/Item" + item + "/Buy");
            Assert.Equal(coins, game.Coins);
            Assert.Equal(coins, (int)Saved["Coins"]!);
            Assert.Equal(owned, SavedItem(item));
            Assert.Equal("拥有 " + owned, Label("Items/Item" + item + "/Owned"));
            Assert.Equal("金币：" + coins, Label("Coins"));
            if (refused)
            {
                Assert.Equal("金币不足", Label("Status"));
                Assert.Equal(saved, File.ReadAllText(game.SaveFile));
            }
            else
            {
                Assert.Equal("获得 " + ItemNames[item] + "！", Label("Status"));
            }
        }
    }
}
