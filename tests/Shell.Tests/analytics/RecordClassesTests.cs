/*
 * Holds the analytics record classes to lists written out here. One test reflects over the
 * assembly that contains game_start and expects the public types of the record namespace to match
 * EventIds exactly. The other creates a record by its type, serialises it with NewReportJson and
 * reads the property names back in order. Adding, removing or renaming a record class therefore
 * means changing EventIds too, and the same goes for the member lists of the types named in the
 * theory.
 */
using ZELSDK;
using ZELSDK.NewReport.JsonProperties;

namespace Velk.Shell.Tests.Analytics;

public class RecordClassesTests
{
    /// <summary>
    /// The pieces are joined and then split at spaces, so each piece but the last ends with one;
    /// without it two ids would run together. Their order is free, because the test sorts both
    /// sides.
    /// </summary>
    private const string EventIds =
        "start_first start gaming mode_start mode_gaming game_ui_sort game_start level_gaming game_foreground game_background "
        + "game_pause game_continue game_quit game_progress game_foul game_revive game_fail game_complete game_skip item_get item_cost "
        + "item_use tools_unlock tools_fail tools_use skin_unlock skin_use develop_trail develop_unlock develop_use develop_levelup "
        + "ui_open ui_close element_use element_result activity_warmup activity_unlock activity_complete activity_start activity_fail "
        + "activity_reset activity_giveup activity_reward activity_success task_get task_complete task_refresh guide_start guide_skip "
        + "guide_complete video_unable video_noAds video_show video_click video_play video_success video_fail";

    [Fact]
    public void EveryEventIdHasItsRecordClass()
    {
        // IsPublic holds only for top-level public types, so internal helpers and nested types in
        // the namespace don't count as records.
        string[] classes = typeof(game_start).Assembly.GetTypes()
            .Where(t => t.Namespace == "ZELSDK.NewReport.JsonProperties" && t.IsPublic)
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal)
            .ToArray();
        // Compares whole sequences, so a missing class, an extra one and an id listed twice all
        // fail. Ordinal sorting on both sides keeps the result independent of declaration order
        // and culture.
        Assert.Equal(EventIds.Split(' ').Order(StringComparer.Ordinal), classes);
        // The shared base class is what lets the other test cast any record it creates.
        Assert.All(classes, name => Assert.True(typeof(NewReportJsonPropertiesBase).IsAssignableFrom(typeof(game_start).Assembly.GetType("ZELSDK.NewReport.JsonProperties." + name))));
    }

    /// <summary>
    /// The lists leave out game_name, which the test appends itself. Similar records differ in
    /// small ways that matter here: game_skip has _duration in third place where game_start has
    /// none, and item_use lacks the item_number and item_count of item_cost.
    /// </summary>
    [Theory]
    [InlineData(typeof(game_start), "mode_name mode_level activity_name activity_mode activity_param activity_step_old mode_difficulty mode_maxscore mode_startnum mode_currentnum mode_maxnum mode_level_error mode_level_skin mode_level_progress mode_level_score")]
    [InlineData(typeof(game_skip), "mode_name mode_level _duration activity_name activity_mode activity_param activity_step_old mode_difficulty mode_maxscore mode_startnum mode_currentnum mode_maxnum mode_level_error mode_level_skin mode_level_progress mode_level_score")]
    [InlineData(typeof(item_cost), "item_id item_game item_type1 item_type2 item_type3 item_number item_count mode_name mode_level activity_name activity_mode activity_param activity_step_old")]
    [InlineData(typeof(item_use), "item_id item_game item_type1 item_type2 item_type3 mode_name mode_level activity_name activity_mode activity_param activity_step_old")]
    [InlineData(typeof(tools_use), "tools_name tools_usetimes tools_cost mode_name mode_level")]
    [InlineData(typeof(develop_levelup), "develop_type develop_type2 develop_type3 develop_lv develop_cost")]
    [InlineData(typeof(element_result), "ui_name element_type element_name mode_name mode_level")]
    [InlineData(typeof(activity_success), "activity_name activity_mode activity_param activity_step_old activity_step_new")]
    [InlineData(typeof(guide_complete), "guide_id guide_count mode_name mode_level")]
    [InlineData(typeof(video_fail), "video_name mode_name mode_level activity_name activity_mode activity_param activity_step_old")]
    public void MembersComeInDeclaredOrderThenTheGameName(Type type, string members)
    {
        // Creating a record by its type needs a public parameterless constructor.
        var record = (NewReportJsonPropertiesBase)Activator.CreateInstance(type)!;
        using var doc = System.Text.Json.JsonDocument.Parse(NewReportJson.ToJson(record));
        // EnumerateObject yields the properties in document order, so the comparison checks their
        // order as well as their names, with game_name last. Parsing throws on malformed text, so
        // the output also has to be valid JSON.
        Assert.Equal(members.Split(' ').Append("game_name"), doc.RootElement.EnumerateObject().Select(p => p.Name));
    }
}
