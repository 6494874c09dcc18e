/*
 * Plays whole levels on the built game and checks the outcome, the save file, the labels and the
 * game's log lines. A test names its level and items to Start, which writes the save, boots the
 * game and walks the menus into the level; LevelPlay.Play or a frame loop then runs it until the
 * result panel shows. The last test instead holds the level table against the game's start line
 * and against itself, row by row.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Velk.Engine;
using Velk.Sdk.Desktop;

namespace Velk.Shell.Tests.Game;

/// <summary>
/// The level's loop on the real game and tables: who wins at which tap rate, the items' effects in
/// play, and the soldiers' road from the field's top edge to the gate, clear of the bars.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class LevelLoopTests : IDisposable
{
    private const string Level = LevelPlay.Level;

    /// <summary>A steady player: one tap in 1.55 s wins the first chapter and loses the third.</summary>
    private const double Steady = 1.55;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no save or level state carries over
    /// between cases.
    /// </summary>
    private readonly GameRig game = new(new DesktopSdkOptions());

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The save has to be on disk before the game starts, and Enter expects the main menu that
    /// StartGame leaves. Null items give a save with no items; level 1 gives one with no stars.
    /// </summary>
    private void Start(int levelId, Dictionary<int, int>? items = null)
    {
        LevelPlay.PrepareSave(game, levelId, items);
        game.StartGame();
        LevelPlay.Enter(game, levelId);
    }

    /// <summary>
    /// Parses the file anew at each use, so it shows what the game has written up to that moment.
    /// </summary>
    private JsonNode Saved => JsonNode.Parse(File.ReadAllText(game.SaveFile))!;

    /// <summary>
    /// A null rate never taps. A rate of 0.0 taps whenever a soldier is on the field, since the
    /// time since the last tap is then always enough.
    /// </summary>
    [Theory]
    [InlineData(1, null, "lost", 0)]
    [InlineData(1, 0.0, "won", 3)]
    [InlineData(1, Steady, "won", 3)]
    [InlineData(23, Steady, "lost", 0)]
    [InlineData(23, 0.0, "won", 3)]
    public void TheTapRateDecidesTheLevelAndLaterChaptersAskForMore(int levelId, double? every, string outcome, int stars)
    {
        Start(levelId);
        string end = LevelPlay.Play(game, levelId, every);
        Assert.Contains(" " + outcome + ":", end, StringComparison.Ordinal);
        // PrepareSave gives stars only to the levels before this one, so a lost level has no entry
        // and counts as 0.
        Assert.Equal(stars, (int?)Saved["Stars"]![levelId.ToString(System.Globalization.CultureInfo.InvariantCulture)] ?? 0);
        if (outcome == "won")
            Assert.EndsWith(", " + stars + " stars", end, StringComparison.Ordinal);
    }

    /// <summary>
    /// Same level and tap rate as the lost row of the theory above; the one shield is the only
    /// difference.
    /// </summary>
    [Fact]
    public void AShieldBoughtBeforehandTurnsTheSameLostRunIntoAWinAndIsSpent()
    {
        Start(23, new Dictionary<int, int> { [2] = 1 });
        Assert.Equal("×1", Label("Gate/Items/Item2/Count"));
        string end = LevelPlay.Play(game, 23, Steady);

        Assert.Contains(" won:", end, StringComparison.Ordinal);
        Assert.Contains("shield turned a soldier back", game.Lines);
        // The spent item keeps its entry at 0; a missing entry would fail the cast.
        Assert.Equal(0, (int)Saved["Items"]!["2"]!);
        Assert.Equal("×0", Label("Gate/Items/Item2/Count"));
    }

    /// <summary>
    /// The five soldiers add up as one to the sword, one to the shield and three that each cost a
    /// life. The herb then returns one life, so the level ends as a win with 1 life.
    /// </summary>
    [Fact]
    public void TheSwordEndsTheSoldierNearestTheGateTheShieldSavesTheFirstLifeAndTheHerbGivesTheLastBack()
    {
        Start(1, new Dictionary<int, int> { [1] = 2, [2] = 1, [3] = 1 });
        game.Host.RunUntil(() => LevelPlay.FirstSoldier(game) is not null, 300);
        // The name is kept because the sword removes the object, and the lookup after the click
        // must search for this very soldier.
        string first = LevelPlay.FirstSoldier(game)!.SceneObject.Name;

        game.Click(Level + "Gate/Items/Item1");
        Assert.Contains("sword ended a soldier", game.Lines);
        Assert.Null(game.Find(Level + "Field/" + first));
        Assert.Equal("击败 1/5", Label("Hud/Progress"));
        Assert.Equal(1, (int)Saved["Items"]!["1"]!);
        Assert.Equal("×1", Label("Gate/Items/Item1/Count"));

        // Nobody taps: the shield takes the first soldier at the gate, the next ones cost lives.
        game.WaitForLog("shield turned a soldier back", 60 * 20);
        Assert.Equal("♥♥♥", Label("Hud/Lives"));
        game.WaitForLog("life lost, 2 left", 60 * 10);
        Assert.Equal("♥♥", Label("Hud/Lives"));
        game.WaitForLog("life lost, 0 left", 60 * 10);
        // The limit of 1 leaves the herb hardly any time: it has to act as the last life goes,
        // before the level can count as lost.
        game.WaitForLog("herb gave a life back", 1);
        Assert.Equal("♥", Label("Hud/Lives"));

        // The sword's soldier and the four at the gate are all gone with a life left: a one-star win.
        string end = LevelPlay.Play(game, 1, null);
        // The third field is copied from the line itself, so it may hold anything; the defeated
        // count, lives and stars are what is checked.
        Assert.EndsWith("1/5, 1 lives, " + end.Split(", ")[2] + ", 1 stars", end, StringComparison.Ordinal);
        Assert.Equal(0, (int)Saved["Items"]!["3"]!);
    }

    /// <summary>
    /// Level 2 sends five soldiers, so five shields turn all of them back: none is defeated, no
    /// life is lost, and the level still counts as won.
    /// </summary>
    [Fact]
    public void TheTimerTurnsRedForTheLastSecondsWhileTheLastSoldiersWalk()
    {
        // Five shields: nobody taps, every soldier is turned back at the gate, the time runs low.
        Start(2, new Dictionary<int, int> { [2] = 5 });
        Text time = game.Find(Level + "Hud/Time")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(Color.White, time.Color);
        bool warned = false;
        for (int frame = 0; frame < 60 * 20 && game.Find(Level + "ResultPanel") is null; frame++)
        {
            game.Host.Step();
            // Joins all digits of the label into one number, so it reads correctly only while the
            // label shows plain seconds.
            int seconds = int.Parse(new string([.. time.Value.Where(char.IsDigit)]), System.Globalization.CultureInfo.InvariantCulture);
            // Checked both ways in each frame: at 6 the text must still be white, at 5 it must not
            // be. Label and colour therefore have to change in the same frame.
            Assert.Equal(seconds <= 5, time.Color != Color.White);
            warned |= seconds <= 5;
        }
        // Without this, a level that ended with more than 5 seconds left would pass without the
        // warning ever being seen.
        Assert.True(warned);
        string end = game.Lines.Last(l => l.StartsWith("level 2 ", StringComparison.Ordinal));
        Assert.True(end.StartsWith("level 2 won: 0/5, 3 lives", StringComparison.Ordinal), string.Join("\n", game.Lines.Where(l => l.StartsWith("level", StringComparison.Ordinal) || l.StartsWith("shield", StringComparison.Ordinal))));
    }

    [Fact]
    public void SoldiersWalkTheRoadFromBelowTheTopBarToTheGateWithoutCrossingAButton()
    {
        Start(1);
        RectTransform hud = game.Find(Level + "Hud")!, gate = game.Find(Level + "Gate")!;
        // World Y grows upwards, so the road lies between the lower edge of the top bar and the
        // upper edge of the gate.
        float hudBottom = Corners(hud).Min, gateTop = Corners(gate).Max;
        Assert.True(gateTop < hudBottom);
        // Both start at the far extremes. If no soldier ever appeared, lowest would stay at its
        // maximum and fail the last check.
        float highest = float.MinValue, lowest = float.MaxValue;
        for (int frame = 0; frame < 60 * 12 && game.Find(Level + "ResultPanel") is null; frame++)
        {
            if (LevelPlay.FirstSoldier(game) is { } soldier)
            {
                (float bottom, float top) = Corners(soldier);
                highest = Math.Max(highest, top);
                lowest = Math.Min(lowest, bottom);
                // What a tap on the soldier's middle hits first is the soldier.
                var hits = new List<RaycastResult>();
                // Cast before the step, at the place where the soldier stands now; a bar or button
                // covering it would come first in the hits.
                EventSystem.Current!.RaycastAll(GameRig.ScreenCenter(soldier), hits);
                Assert.Equal(soldier.SceneObject, hits[0].SceneObject);
            }
            game.Host.Step();
        }
        // Half a unit is allowed for rounding at the upper edge.
        Assert.True(highest <= hudBottom + 0.5f, $"a soldier reached {highest} above the top bar's bottom {hudBottom}");
        // The lowest point must lie inside the gate strip: past its top edge, but not through its
        // bottom.
        Assert.True(lowest > Corners(gate).Min && lowest < gateTop, $"a soldier went down to {lowest}, not into the gate strip from {gateTop}");
    }

    [Fact]
    public void TheLevelPlaysTheSpeedCountAndWavesOfItsTableRow()
    {
        string source = File.ReadAllText(Path.Combine(RepositoryPaths.Content, "tables", "level.json"));
        // The table source may hold comments and trailing commas, which the parser rejects by
        // default.
        JsonElement rows = JsonDocument.Parse(source, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            .RootElement.GetProperty("rows");
        // Columns are read by position: 0 level, 1 chapter, 3 seconds, 4 lives, 5 speed, 6 spawn
        // gap, 8 waves. Reordering the table breaks this test.
        JsonElement row = rows.EnumerateArray().First(r => r[0].GetInt32() == 23);
        string[] waves = row[8].GetString()!.Split('#');
        // Waves are parted by '#', and the second '_' field of each is its soldier count:
        // "a_3#b_4" is 2 waves with 7 soldiers.
        int count = waves.Sum(w => int.Parse(w.Split('_')[1], System.Globalization.CultureInfo.InvariantCulture));

        Start(23);
        Assert.Contains(game.Lines, l => l == $"level 23 started: {count} soldiers in {waves.Length} waves, speed {row[5].GetDouble()}, {row[3].GetInt32()} s, {row[4].GetInt32()} lives");

        // Within a chapter, level after level the soldiers come no slower, no less often, no fewer
        // and in no fewer waves (the fastest chapters stay at the limits), and each chapter ends
        // with more than it began.
        JsonElement[] all = [.. rows.EnumerateArray().OrderBy(r => r[0].GetInt32())];
        static int Count(JsonElement r) => r[8].GetString()!.Split('#').Sum(w => int.Parse(w.Split('_')[1], System.Globalization.CultureInfo.InvariantCulture));
        // Each row is compared with the one before it, which relies on the sort by level above.
        for (int i = 1; i < all.Length; i++)
        {
            string at = "level " + all[i][0].GetInt32();
            if (all[i][1].GetInt32() != all[i - 1][1].GetInt32())
            {
                // A new chapter starts above the last one's start.
                JsonElement start = all.First(r => r[1].GetInt32() == all[i - 1][1].GetInt32());
                // The first level of a chapter is measured against the first of the previous
                // chapter, not its last, so difficulty may drop back where a chapter begins.
                Assert.True(Count(all[i]) > Count(start) && all[i][6].GetDouble() <= start[6].GetDouble(), "start of " + at);
                continue;
            }
            Assert.True(all[i][5].GetDouble() >= all[i - 1][5].GetDouble(), "speed at " + at);
            Assert.True(all[i][6].GetDouble() <= all[i - 1][6].GetDouble(), "spawn gap at " + at);
            Assert.True(Count(all[i]) >= Count(all[i - 1]), "count at " + at);
            Assert.True(all[i][8].GetString()!.Split('#').Length >= all[i - 1][8].GetString()!.Split('#').Length, "waves at " + at);
        }
        // GroupBy keeps the sorted order, so First and Last are the chapter's lowest and highest
        // level.
        foreach (IGrouping<int, JsonElement> chapter in all.GroupBy(r => r[1].GetInt32()))
            Assert.True(Count(chapter.Last()) > Count(chapter.First()), "chapter " + chapter.Key);
    }

    /// <summary>
    /// Takes a path below the level screen; a missing node or text component ends the test with an
    /// exception.
    /// </summary>
    private string Label(string path) => game.Find(Level + path)!.SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right, so their Y values are the lower and
    /// upper edge.
    /// </summary>
    private static (float Min, float Max) Corners(RectTransform rect)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0].Y, corners[2].Y);
    }
}
