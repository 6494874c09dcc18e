/*
 * Scans the text once, copying characters to a buffer and dropping the tags it understands. Colour
 * and size keep a stack of outer values, while bold and italic are nesting counts. Each understood
 * tag closes the current run before the new style takes effect, so the runs cover the visible
 * characters in order and without gaps. The caller owns the buffer and the list and may reuse both
 * between calls.
 */
namespace Velk.Engine;

/// <summary>
/// Splits rich text into visible characters and runs. Understood tags: &lt;color=#rrggbb[aa]&gt; or a
/// colour name, &lt;size=n&gt;, &lt;b&gt;, &lt;i&gt;, each with its closing tag; a tag colour replaces
/// the text's colour (alpha included). Anything else that looks like a tag is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>Fills <paramref name="visible"/> and <paramref name="runs"/>; returns the number of visible characters.</summary>
    public static int Parse(ReadOnlySpan<char> text, Color32 baseColor, float baseSize, bool rich, ref char[] visible, List<TextRun> runs)
    {
        runs.Clear();
        // Each input character yields at most one visible character, so this one check covers the
        // whole parse. The buffer may be longer than the result, so rely on the returned count,
        // not on its length.
        if (visible.Length < text.Length)
            visible = new char[Math.Max(text.Length, visible.Length * 2)];
        if (!rich)
        {
            text.CopyTo(visible);
            if (text.Length > 0)
                runs.Add(new TextRun(0, text.Length, baseColor, baseSize, false, false));
            return text.Length;
        }

        Span<Color32> colors = stackalloc Color32[16];
        Span<float> sizes = stackalloc float[16];
        int colorDepth = 0, sizeDepth = 0, bold = 0, italic = 0;
        Color32 color = baseColor;
        float size = baseSize;
        int count = 0, runStart = 0;

        void Flush(List<TextRun> list, int end, Color32 c, float s, bool b, bool it)
        {
            // Skips empty stretches, so tags standing side by side add no zero-length runs.
            if (end > runStart)
                list.Add(new TextRun(runStart, end - runStart, c, s, b, it));
            runStart = end;
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text[i..].IndexOf('>');
                // Without a closing bracket IndexOf gives -1, and the '<' is kept as plain text.
                if (close > 0)
                {
                    // For "<b>", close is 2, the tag is "b", and the scan later moves on by close
                    // + 1 = 3.
                    ReadOnlySpan<char> tag = text.Slice(i + 1, close - 1);
                    Color32 nc = color;
                    float ns = size;
                    // The new style is gathered in copies, because the run being closed still
                    // needs the old one. A closing tag with nothing open counts as unknown and is
                    // shown.
                    int nb = bold, ni = italic;
                    bool known = true;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHtml(Unquote(tag[6..]), out Color parsed))
                    {
                        // Beyond 16 levels the outer colour is not stored but the depth still
                        // counts, so closing tags keep pairing up.
                        if (colorDepth < colors.Length) colors[colorDepth] = color;
                        colorDepth++;
                        nc = parsed;
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colorDepth > 0)
                    {
                        colorDepth--;
                        // Returns to the colour in force before the matching opening tag, or to
                        // the base colour for a level too deep to be stored.
                        nc = colorDepth < colors.Length ? colors[colorDepth] : baseColor;
                    }
                    else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
                        && float.TryParse(Unquote(tag[5..]), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float parsedSize))
                    {
                        if (sizeDepth < sizes.Length) sizes[sizeDepth] = size;
                        sizeDepth++;
                        ns = parsedSize;
                    }
                    else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase) && sizeDepth > 0)
                    {
                        sizeDepth--;
                        ns = sizeDepth < sizes.Length ? sizes[sizeDepth] : baseSize;
                    }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) nb++;
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && bold > 0) nb--;
                    else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) ni++;
                    else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase) && italic > 0) ni--;
                    else known = false;

                    if (known)
                    {
                        // Must run before the style changes: "a<b>bc</b>" gives a plain run (0, 1)
                        // and then a bold run (1, 2).
                        Flush(runs, count, color, size, bold > 0, italic > 0);
                        color = nc;
                        size = ns;
                        bold = nb;
                        italic = ni;
                        i += close + 1;
                        continue;
                    }
                }
            }
            // For an unknown tag only its '<' is copied here and the scan goes on inside it, so in
            // "<x <b>" the inner "<b>" still takes effect.
            visible[count++] = ch;
            i++;
        }
        // Closes the last run, which has no tag after it.
        Flush(runs, count, color, size, bold > 0, italic > 0);
        return count;
    }

    /// <summary>
    /// Strips quotes only when both ends match; a lone quote or a mixed pair is left as it is.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
