/// <summary>Text helpers for hot-fix code.</summary>
public static class StringUtil
{
    /// <summary>
    /// The part of <paramref name="str"/> before occurrence number <paramref name="cIndex"/> (from 0)
    /// of <paramref name="c"/>; before its last occurrence when it occurs fewer times; the whole
    /// text when it does not occur or <paramref name="cIndex"/> is negative.
    /// </summary>
    public static string SubstringIndexOf(string str, char c, int cIndex)
    {
        if (cIndex < 0)
            return str;
        int found = -1;
        for (int at = str.IndexOf(c), n = 0; at >= 0; at = str.IndexOf(c, at + 1), n++)
        {
            found = at;
            if (n == cIndex)
                break;
        }
        return found < 0 ? str : str[..found];
    }
}
