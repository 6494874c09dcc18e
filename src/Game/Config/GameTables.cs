using Velk;

namespace HotFix_Morvel.Config;

/// <summary>
/// The configuration tables the game reads once at start through the shell's database
/// (<c>Mgr.Sqlite.Connection</c>): chapters, levels (their list cells through <c>ConfigUtils</c>), items and texts.
/// </summary>
public static class GameTables
{
    /// <summary>
    /// Load leaves this id out of Items, while LevelRules.Coins sums the reward pairs that carry
    /// it.
    /// </summary>
    public const int CoinItem = 4;

    public static IReadOnlyList<ChapterRow> ChapterRows { get; private set; } = [];

    /// <summary>
    /// Ascending by id, which Next relies on: with ids 1, 2 and 5, Next(2) gives 5.
    /// </summary>
    public static IReadOnlyList<LevelRow> Levels { get; private set; } = [];

    public static IReadOnlyDictionary<int, LevelRules> Rules { get; private set; } = new Dictionary<int, LevelRules>();

    public static IReadOnlyList<ItemRow> Items { get; private set; } = [];

    public static IReadOnlyDictionary<string, TextRow> Texts { get; private set; } = new Dictionary<string, TextRow>();

    public static int Chapters => ChapterRows.Count;

    public static void Load()
    {
        ConfigConnection connection = Mgr.Sqlite.Connection
            ?? throw new InvalidOperationException("The configuration database is not open.");
        ChapterRows = connection.Query<ChapterRow>(ChapterRow.Select);
        Levels = connection.Query<LevelRow>(LevelRow.Select);
        Rules = Levels.ToDictionary(l => l.Id, l => ConfigUtils.ToObject<LevelRules>([l.Rewards, l.Waves]));
        Items = connection.Query<ItemRow>(ItemRow.Select, CoinItem);
        Texts = connection.Query<TextRow>("select key, zh, en from text").ToDictionary(t => t.Key, StringComparer.Ordinal);
        CLog.Event("tables read: " + Levels.Count + " levels in " + Chapters + " chapters, " + Items.Count + " items, " + Texts.Count + " texts");
    }

    /// <summary>
    /// Throws InvalidOperationException when no level has the id.
    /// </summary>
    public static LevelRow Level(int id) => Levels.First(l => l.Id == id);

    public static ChapterRow Chapter(int id) => ChapterRows.First(c => c.Id == id);

    public static IEnumerable<LevelRow> LevelsOf(int chapter) => Levels.Where(l => l.Chapter == chapter);

    /// <summary>The item of the table with that use; null when none has it.</summary>
    public static ItemRow? ItemFor(ItemUse use) => Items.FirstOrDefault(i => i.Use == use);

    /// <summary>The level after <paramref name="id"/>, or null after the last.</summary>
    public static LevelRow? Next(int id) => Levels.FirstOrDefault(l => l.Id > id);
}
