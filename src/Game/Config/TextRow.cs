namespace HotFix_Morvel.Config;

/// <summary>A row of the text table: one key in both languages.</summary>
public sealed class TextRow
{
    public string Key { get; set; } = "";
    public string Zh { get; set; } = "";
    public string En { get; set; } = "";
}
