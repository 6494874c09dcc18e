using System.Numerics;
using System.Text.Json.Nodes;
using Velk.Engine;

namespace Velk.Shell.Tests.Game;

/// <summary>
/// Plays one level of the real game on a prepared save as a player with a steady tap rate would:
/// the levels before it done with three stars, the guide seen, the items given; then through the
/// level select and the map into the level, tapping the soldier nearest the gate (the field's
/// first soldier) at most once in <c>every</c> seconds of game time, as the input script's
/// <c>hunt</c> does.
/// </summary>
public static class LevelPlay
{
    public const string Level = "UIRoot/UIWindow/Level/";

    /// <summary>Writes the save a player who finished every level before <paramref name="levelId"/> would have.</summary>
    public static void PrepareSave(GameRig game, int levelId, IReadOnlyDictionary<int, int>? items = null, int coins = 0)
    {
        var stars = new JsonObject();
        for (int id = 1; id < levelId; id++)
            stars[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 3;
        var owned = new JsonObject();
        foreach ((int item, int count) in items ?? new Dictionary<int, int>())
            owned[item.ToString(System.Globalization.CultureInfo.InvariantCulture)] = count;
        var save = new JsonObject { ["Coins"] = coins, ["Stars"] = stars, ["Items"] = owned, ["GuideDone"] = true };
        Directory.CreateDirectory(Path.GetDirectoryName(game.SaveFile)!);
        File.WriteAllText(game.SaveFile, save.ToJsonString());
    }

    /// <summary>From the main menu to the level's screen, through the level select and the map.</summary>
    public static void Enter(GameRig game, int levelId)
    {
        game.Open("UIRoot/UIWindow/MainMenu/Play", "LevelSelect");
        game.Host.RunUntil(() => game.Find("UIRoot/UIWindow/LevelSelect/List/Viewport/Content/Tree/Level" + levelId) is not null, 300);
        game.Open("UIRoot/UIWindow/LevelSelect/List/Viewport/Content/Tree/Level" + levelId, "Map");
        game.Host.StepFrames(30);
        game.Open("UIRoot/UIWindow/Map/BottomBar/Start", "Level");
    }

    /// <summary>Taps until the result panel shows (null <paramref name="every"/>: never taps); returns the level's end line.</summary>
    public static string Play(GameRig game, int levelId, double? every)
    {
        double last = double.NegativeInfinity;
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            if (game.Find(Level + "ResultPanel") is not null)
                return game.Lines.Last(l => l.StartsWith("level " + levelId + " ", StringComparison.Ordinal) && (l.Contains(" won:", StringComparison.Ordinal) || l.Contains(" lost:", StringComparison.Ordinal)));
            double now = game.Host.World.Time.TimeAsDouble;
            if (every is double gap && now - last >= gap && FirstSoldier(game) is { } soldier)
            {
                last = now;
                Vector2 point = GameRig.ScreenCenter(soldier);
                World.Current!.Input.SetMouse(point, true);
                game.Host.Step();
                World.Current!.Input.SetMouse(point, false);
            }
            game.Host.Step();
        }
        throw new InvalidOperationException("The level did not end within two minutes.");
    }

    public static RectTransform? FirstSoldier(GameRig game) =>
        game.Find(Level + "Field")?.Transform.Children.FirstOrDefault(c => c.SceneObject.ActiveInHierarchy) as RectTransform;
}
