using Velk.Engine;

/// <summary>
/// Makes colour-tagged words fade with their text: whenever the text's vertices are rebuilt,
/// the alpha digits of every eight-digit tag "&lt;color=#rrggbbaa&gt;" become the text colour's alpha.
/// Six-digit tags have no alpha and are left alone.
/// </summary>
public class RichTextAlphaUpdater : Behaviour
{
    private const string TagStart = "<color=#";
    private const int Digits = 8;

    public Text? Txt;

    protected override void OnEnable()
    {
        Txt ??= GetComponent<Text>();
        Txt?.RegisterDirtyVerticesCallback(OnVerticesDirty);
        OnVerticesDirty();
    }

    protected override void OnDisable() => Txt?.UnregisterDirtyVerticesCallback(OnVerticesDirty);

    private void OnVerticesDirty()
    {
        if (Txt == null)
            return;
        // Writing the text marks it dirty again; the second pass finds nothing to change.
        string updated = WithAlpha(Txt.Value, Txt.Color.A);
        if (!ReferenceEquals(updated, Txt.Value))
            Txt.Value = updated;
    }

    /// <summary>The text with the alpha of every eight-digit colour tag set; the same string when nothing changes.</summary>
    public static string WithAlpha(string text, float alpha)
    {
        int a = Math.Clamp((int)(alpha * 255), 0, 255);
        char high = Hex(a >> 4), low = Hex(a & 15);
        char[]? chars = null;
        int at = 0;
        while ((at = text.IndexOf(TagStart, at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            int digits = at + TagStart.Length;
            at = digits;
            if (digits + Digits >= text.Length || text[digits + Digits] != '>' || !AllHex(text, digits, Digits))
                continue;
            int alphaAt = digits + Digits - 2;
            if (text[alphaAt] == high && text[alphaAt + 1] == low)
                continue;
            chars ??= text.ToCharArray();
            chars[alphaAt] = high;
            chars[alphaAt + 1] = low;
        }
        return chars is null ? text : new string(chars);
    }

    private static bool AllHex(string s, int start, int count)
    {
        for (int i = start; i < start + count; i++)
        {
            if (!char.IsAsciiHexDigit(s[i]))
                return false;
        }
        return true;
    }

    private static char Hex(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);
}
