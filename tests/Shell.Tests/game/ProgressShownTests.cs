/*
 * Drives the real screens from a prepared save and compares the labels and images a player would
 * see. One test wins level 1 and follows the result from the win panel to the map and the level
 * select; the other starts further on and reads the chapter states. The save has to be prepared
 * before StartGame in both, and screens are reached by opening their buttons in turn.
 */
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>
/// Progress where the player looks for it: the stars and the counted-up coins on the win panel,
/// the finished level marked and the next one chosen on the map, the chapters' locks and stars in
/// the level select.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class ProgressShownTests : IDisposable
{
    private const string Level = LevelPlay.Level;
    private const string Tree = "UIRoot/UIWindow/LevelSelect/List/Viewport/Content/Tree/";

    private readonly GameRig game = new(new DesktopSdkOptions());

    public void Dispose() => game.Dispose();

    private string Label(string path) => game.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void AWinShowsItsStarsCountsTheCoinsUpAndTheMapMarksItAndChoosesTheNextLevel()
    {
        LevelPlay.PrepareSave(game, 1);
        game.StartGame();
        LevelPlay.Enter(game, 1);
        Assert.Contains(" won:", LevelPlay.Play(game, 1, 0), StringComparison.Ordinal);

        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(Color.White, game.Find(Level + "ResultPanel/Stars/Star" + i)!.SceneObject.GetComponent<Image>()!.Color));
        // The digits are picked out of the label, so "奖励 45 金币" gives 45. A value of at most 44
        // shows that the count has not reached its end yet.
        int first = int.Parse(new string([.. Label(Level + "ResultPanel/Reward").Where(char.IsDigit)]), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(first, 0, 44);
        game.Host.StepSeconds(0.5);
        int middle = int.Parse(new string([.. Label(Level + "ResultPanel/Reward").Where(char.IsDigit)]), System.Globalization.CultureInfo.InvariantCulture);
        // Half a second later the number must have grown by at least one coin and still be short
        // of 45, which tells a running count from a jump to the total.
        Assert.InRange(middle, first + 1, 44);
        game.Host.StepSeconds(1);
        Assert.Equal("奖励 45 金币", Label(Level + "ResultPanel/Reward"));

        game.Open(Level + "ResultPanel/Map", "Map");
        game.Host.StepFrames(30);
        Assert.Contains("1-2", Label("UIRoot/UIWindow/Map/BottomBar/Start/Label"), StringComparison.Ordinal);
        Assert.Equal("★★★", Label("UIRoot/UIWindow/Map/View/Content/Nodes/Node1/Stars/Label"));
        // Level 2 is open but not won, so its node has no star object at all, rather than an empty
        // label.
        Assert.Null(game.Find("UIRoot/UIWindow/Map/View/Content/Nodes/Node2/Stars"));

        game.Open("UIRoot/UIWindow/Map/TopBar/Back", "LevelSelect");
        game.Host.RunUntil(() => game.Find(Tree + "Chapter2") is not null, 300);
        // The three stars of level 1 are all that chapter 1 has so far, out of 30.
        Assert.Equal("★ 3/30", Label(Tree + "Chapter1/State"));
        Assert.Equal("未解锁", Label(Tree + "Chapter2/State"));
        Assert.Equal("★★★", Label(Tree + "Level1/State"));
    }

    [Fact]
    public void AChapterOpensWithTheLastLevelOfTheOneBeforeAndCountsItsOwnStars()
    {
        // Starting at level 11 puts the save just past chapter 1: that chapter shows 30 of 30,
        // chapter 2 is open with 0 of its own, and chapter 3 stays locked.
        LevelPlay.PrepareSave(game, 11);
        game.StartGame();
        game.Open("UIRoot/UIWindow/MainMenu/Play", "LevelSelect");
        game.Host.RunUntil(() => game.Find(Tree + "Chapter3") is not null, 300);
        Assert.Equal("★ 30/30", Label(Tree + "Chapter1/State"));
        Assert.Equal("★ 0/30", Label(Tree + "Chapter2/State"));
        Assert.Equal("未解锁", Label(Tree + "Chapter3/State"));
    }
}
