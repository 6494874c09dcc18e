namespace HotFix_Morvel.Config;

/// <summary>A language text of a configuration row: the cell holds its key, the text comes from the game's table.</summary>
public sealed class Lang
{
    public Lang(string key)
    {
        Key = key;
    }

    public string Key { get; }

    public string Text => ILRMainCall.GetLang(Key, -1);
}
