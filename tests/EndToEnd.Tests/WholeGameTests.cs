using System.Text.Json;

namespace Velk.EndToEnd.Tests;

/// <summary>
/// The whole game played headless by the input script (scripts/whole-game.txt): menu, level
/// select, map, a level won, a level lost, a shop video, the switch to English and quit; then a
/// second start keeps the progress.
/// </summary>
public sealed class WholeGameTests
{
    private const int FrameLimit = 9000;

    private static string Script => Path.Combine(AppContext.BaseDirectory, "scripts", "whole-game.txt");

    [Fact]
    [Trait("Tier", "Loopback")]
    public void TheScriptPlaysTheWholeGameTheReportsComeInOrderAndARestartKeepsTheProgress()
    {
        using var data = new DataFolder();
        using (DesktopProcess run = DesktopProcess.Start(data, FrameLimit, options: ["--input-script", Script]))
        {
            Assert.True(run.WaitForExit() == 0, run.Output);
            string[] milestones = ["screen shown: MainMenu", "screen shown: LevelSelect", "screen shown: Map", "level 1 won", "level 2 lost", "screen shown: Shop", "video reward: ShopGold", "language: en"];
            List<string> lines = run.Lines.ToList();
            int[] at = milestones.Select(m => lines.FindIndex(l => l.Contains(m, StringComparison.Ordinal))).ToArray();
            Assert.All(at, i => Assert.True(i >= 0, run.Output));
            Assert.Equal(at.Order(), at);
        }

        using (JsonDocument save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Persistent, "save", "player.json"))))
        {
            Assert.Equal("en", save.RootElement.GetProperty("Language").GetString());
            Assert.Equal(3, save.RootElement.GetProperty("Stars").GetProperty("1").GetInt32());
            Assert.False(save.RootElement.GetProperty("Stars").TryGetProperty("2", out _));
        }
        int coins = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Persistent, "save", "player.json"))).RootElement.GetProperty("Coins").GetInt32();
        Assert.Equal(45 + 100, coins);

        // The level reports in the order the report manager sends them: start, guide, pause,
        // continue, progress, complete; the second level's start and fail; the video.
        string[] events = File.ReadAllLines(Path.Combine(data.Persistent, "sdk-events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event_id").GetString()!)
            .Where(e => e is not ("ui_open" or "ui_close" or "gaming" or "mode_gaming" or "playtime" or "playtime_Morvel"))
            .SkipWhile(e => e != "starttimes")
            .ToArray();
        Assert.Equal(
            ["starttimes", "starttimes_Morvel", "levelstarttimes_Morvel", "levelFirststarttimes_Morvel", "game_start", "guide_start", "guide_complete",
             "game_pause", "game_continue", "game_progress", "game_progress",
             "overtimes", "overtimes_Morvel", "levelovertimes_Morvel", "levelFirstovertimes_Morvel", "game_complete",
             "starttimes", "starttimes_Morvel", "levelstarttimes_Morvel", "levelFirststarttimes_Morvel", "game_start",
             "overtimes", "overtimes_Morvel", "game_fail",
             "video_click", "video_play", "video_success"],
            events);

        using DesktopProcess again = DesktopProcess.Start(data, 1800, quitAfterStart: true);
        Assert.Equal(0, again.WaitForExit());
        Assert.Equal(1, again.Count("progress loaded: " + coins + " coins, 1 levels done"));
    }
}
