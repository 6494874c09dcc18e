namespace HotFix_Morvel.Config;

/// <summary>A row of the chapter table: its number of levels, its music and the part of the level select it belongs to.</summary>
public sealed class ChapterRow
{
    public int Id { get; set; }
    public int Levels { get; set; }
    public string Music { get; set; } = "";
    public int Part { get; set; }

    public const string Select = "select id, levels, music, part from chapter order by id";
}
