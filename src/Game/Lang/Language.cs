using HotFix_Morvel.Config;

namespace HotFix_Morvel.Lang;

/// <summary>The current language and the texts by key; the shell's language texts ask here through <c>ILRMainCall.GetLang</c>.</summary>
public static class Language
{
    /// <summary>Texts asked for before the configuration database is open (the shell's dialogs in the first frames).</summary>
    private static readonly Dictionary<string, string> BuiltIn = new(StringComparer.Ordinal)
    {
        ["ok"] = "确定",
        ["cancel"] = "取消",
        ["loading"] = "加载中",
        ["retry"] = "重试",
        ["main_title"] = "Morvel",
    };

    public static string Current { get; private set; } = "zh";

    public static void Set(string language) => Current = language == "en" ? "en" : "zh";

    /// <summary>The text of <paramref name="key"/>; an unknown key shows as itself, so a missing text is visible.</summary>
    public static string Text(string key)
    {
        if (!GameTables.Texts.TryGetValue(key, out TextRow? row))
            return BuiltIn.TryGetValue(key, out string? early) ? early : key;
        string text = Current == "en" ? row.En : row.Zh;
        return text.Length > 0 ? text : row.Zh;
    }

    public static string Format(string key, params object[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(key), args);
}
