namespace Velk.DevServer;

/// <summary>
/// A query argument read the way the nginx rules can read it (<c>$arg_pf</c>), so the dev server
/// and a static host answer every version request alike: the first argument of that name, the
/// name in any letter case and followed by "=", its value exactly as sent up to the next "&amp;",
/// not percent-decoded and with "+" kept.
/// </summary>
public static class QueryArgument
{
    /// <param name="rawQuery">The query as sent, with or without its leading "?".</param>
    /// <returns>The raw value; null when no argument has the name.</returns>
    public static string? First(string? rawQuery, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (string.IsNullOrEmpty(rawQuery))
            return null;
        string query = rawQuery[0] == '?' ? rawQuery[1..] : rawQuery;
        foreach (string argument in query.Split('&'))
        {
            if (argument.Length > name.Length && argument[name.Length] == '='
                && argument.StartsWith(name, StringComparison.OrdinalIgnoreCase))
                return argument[(name.Length + 1)..];
        }
        return null;
    }
}
