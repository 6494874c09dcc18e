namespace HotFix_Morvel.Config;

/// <summary>A row of the language table, read from the configuration database.</summary>
public sealed class LangRow
{
    public int Id;
    public string Key;
    public string Text;

    public LangRow()
    {
        Key = string.Empty;
        Text = string.Empty;
    }
}
