/*
 * Reads the main menu's news in Chinese, switches to English by clicking through the settings,
 * then goes back and reads it again. Both readings also rule out the other language's line.
 */
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>Every text in one language at a time: the main menu's news follows the language chosen in the settings.</summary>
[Trait("Tier", "Loopback")]
public sealed class OneLanguageTests : IDisposable
{
    private const string News = "UIRoot/UIWindow/MainMenu/NewsPanel/News";

    private readonly GameRig game = new(new DesktopSdkOptions());

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Finds the label anew on every read, because the menu is left and opened again between the
    /// two checks.
    /// </summary>
    private string NewsText => game.Find(News)!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void TheNewsShowsOnlyTheLineOfTheChosenLanguage()
    {
        game.StartGame();
        Assert.StartsWith("版本 2", NewsText, StringComparison.Ordinal);
        Assert.DoesNotContain("Version", NewsText, StringComparison.Ordinal);

        game.Open("UIRoot/UIWindow/MainMenu/Settings", "Settings");
        game.Click("UIRoot/UIWindow/Settings/English");
        game.WaitForLog("language: en");
        game.Open("UIRoot/UIWindow/Settings/Back", "MainMenu");
        // An empty text would fail the check below, so it gets up to 120 frames to fill.
        game.Host.RunUntil(() => NewsText.Length > 0, 120);
        Assert.StartsWith("Version 2", NewsText, StringComparison.Ordinal);
        Assert.DoesNotContain("版本", NewsText, StringComparison.Ordinal);
    }
}
