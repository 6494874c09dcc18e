using System.Reflection;
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>
/// The game's screen changes: the next screen is built hidden while the current one stays shown,
/// and a change that fails leaves the current screen working.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class ScreenChangeTests : IDisposable
{
    private const string Window = "UIRoot/UIWindow/";

    private readonly GameRig game = new(new DesktopSdkOptions());

    public ScreenChangeTests() => game.StartGame();

    public void Dispose() => game.Dispose();

    private Type GameType(string name) => Mgr.ILR.appdomain!.GetType(name)!;

    private bool IsChanging => (bool)game.GameValue("HotFix_Morvel.UI.Screens", "IsChanging")!;

    [Fact]
    public void AChangeThatFailsWhileBuildingEndsTheChangeAndTheCurrentScreenStaysAndWorks()
    {
        // A map of a level the tables do not have fails in its build, after its window was loaded.
        object broken = Activator.CreateInstance(GameType("HotFix_Morvel.UI.MapScreen"), 987654)!;
        GameType("HotFix_Morvel.UI.Screens").GetMethod("Show", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [broken]);
        Assert.True(IsChanging);
        Assert.True(game.Host.RunUntil(() => !IsChanging, maxFrames: 600), "the failed change ended");

        Assert.NotNull(game.Find(Window + "MainMenu/Play"));
        game.Open(Window + "MainMenu/Settings", "Settings");
        // The half-built window went when the next change began; only the new screen is left.
        game.Host.StepFrames(3);
        Assert.Null(game.Find(Window + "Map"));
        Assert.Null(game.Find(Window + "MainMenu"));
        Assert.NotNull(game.Find(Window + "Settings"));
    }

    [Fact]
    public void TheCurrentScreenStaysShownAndTheNextStaysUnseenUntilItsFadeBegins()
    {
        game.Click(Window + "MainMenu/Play");
        SceneObject menu = game.Find(Window + "MainMenu")!.SceneObject;
        var seen = new List<(float Menu, float Next)>();
        bool shown = game.Host.RunUntil(() =>
        {
            SceneObject? next = game.Find(Window + "LevelSelect")?.SceneObject;
            float nextAlpha = next is null ? 0 : Drawn(next);
            seen.Add((menu.IsDestroyed ? 0 : Drawn(menu), nextAlpha));
            return game.Lines.Any(l => l.Contains("screen shown: LevelSelect", StringComparison.Ordinal));
        }, maxFrames: 1200);
        Assert.True(shown, "the level select was shown");

        // Frame by frame: the menu fully drawn and the next screen unseen, until the next screen's
        // fade begins; from then on the next screen only grows.
        int fade = seen.FindIndex(s => s.Next > 0);
        Assert.True(fade > 0, "the fade began after the click");
        Assert.All(seen.Take(fade), s => Assert.Equal((1f, 0f), s));
        for (int i = fade + 1; i < seen.Count; i++)
            Assert.True(seen[i].Next >= seen[i - 1].Next, $"frame {i}: the next screen's alpha fell");
        Assert.Single(game.Lines, l => l.StartsWith("screen fading in: LevelSelect", StringComparison.Ordinal));
    }

    /// <summary>The greatest alpha any graphic of the window is drawn with now (its canvas groups included).</summary>
    private static float Drawn(SceneObject window)
    {
        float most = 0;
        foreach (Graphic g in window.GetComponentsInChildren<Graphic>())
        {
            float groups = 1;
            for (Transform? t = g.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true } group)
                    groups *= group.Alpha;
            }
            most = Math.Max(most, g.Color.A * groups);
        }
        return most;
    }
}
