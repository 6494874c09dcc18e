using System.Text.Json.Nodes;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// A scripted player of the executable, headless, on a save of its own: the outcome is the game's
/// own, read from its log and its save.
/// </summary>
internal static class ScriptedPlayer
{
    private const int FrameLimit = 6000;

    /// <param name="level">The level the save has reached (every one before it won), or -1 for a fresh start.</param>
    /// <param name="stars">The fewest stars the save must show for the level afterwards.</param>
    public static void Plays(string script, int level, int coins, string outcome, int stars)
    {
        using var data = new DataFolder();
        if (level > 0)
            WriteSave(data, level, coins);
        using DesktopProcess run = DesktopProcess.Start(data, FrameLimit, options: ["--input-script", Script(script)]);
        Assert.True(run.WaitForExit() == 0, run.Output);
        Assert.True(run.Count(outcome) == 1, run.Output);
        Assert.Equal(coins >= 25 ? 1 : 0, run.Count("bought item 2"));

        JsonNode save = JsonNode.Parse(File.ReadAllText(Path.Combine(data.Persistent, "save", "player.json")))!;
        int id = level > 0 ? level : 1;
        // The fewest stars: a win may earn more.
        Assert.InRange((int?)save["Stars"]![id.ToString(System.Globalization.CultureInfo.InvariantCulture)] ?? 0, stars, stars == 0 ? 0 : 3);
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);

    /// <summary>A save that finished every level before <paramref name="level"/> with three stars.</summary>
    private static void WriteSave(DataFolder data, int level, int coins)
    {
        var stars = new JsonObject();
        for (int id = 1; id < level; id++)
            stars[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 3;
        string folder = Path.Combine(data.Persistent, "save");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "player.json"), new JsonObject { ["Coins"] = coins, ["Stars"] = stars, ["GuideDone"] = true }.ToJsonString());
    }
}
