/*
 * Plants a broken save in a new rig's data folder, runs the game to its main menu, then checks the
 * log, the copy set aside, the rewritten save and the coins shown.
 */
using System.Text.Json.Nodes;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>A save file the game cannot take at its start: the player keeps playing on fresh progress and support keeps the file.</summary>
[Trait("Tier", "Loopback")]
public sealed class DamagedSaveTests : IDisposable
{
    private readonly GameRig game = new(new DesktopSdkOptions());

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("{\"Version\": 1, \"Coins\": 250, \"Stars\": {\"1\": 3")] // cut off mid-write
    [InlineData("")]
    [InlineData("coins=250")]
    [InlineData("null")]
    [InlineData("{\"Coins\": \"250\"}")]
    [InlineData("{\"Stars\": {\"first\": 3}}")]
    [InlineData("{\"Stars\": null}")]
    [InlineData("{\"Coins\": -5}")]
    [InlineData("{\"Language\": \"fr\"}")]
    public void ADamagedSaveIsLoggedKeptAsideAndReplacedByFreshProgress(string damaged)
    {
        string folder = Path.GetDirectoryName(game.SaveFile)!;
        // The rig creates only the persistent folder, so the save folder has to be made before the
        // write, and the write has to come before StartGame steps the game to where it reads the
        // file.
        Directory.CreateDirectory(folder);
        File.WriteAllText(game.SaveFile, damaged);

        game.StartGame();

        Assert.Contains(game.Lines, l => l.Contains("The saved progress is damaged", StringComparison.Ordinal));
        // The kept copy must equal the input character for character, even when that is an empty
        // file.
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(folder, "player.damaged.json")));
        JsonNode fresh = JsonNode.Parse(File.ReadAllText(game.SaveFile))!;
        Assert.Equal(0, (int)fresh["Coins"]!);
        Assert.Empty(fresh["Stars"]!.AsObject());
        Assert.Equal("zh", (string)fresh["Language"]!);
        Assert.Equal(0, game.Coins);
        Assert.Equal("金币：0", game.Find("UIRoot/UIWindow/MainMenu/Coins")!.SceneObject.GetComponent<Velk.Engine.Text>()!.Value);
    }
}
