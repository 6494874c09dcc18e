using System.Globalization;

namespace ZELSDK;

/// <summary>
/// A reusable, growing character buffer that writes the SDK's JSON dialect: no whitespace, and in
/// strings only printable ASCII as is; every other UTF-16 unit as "\uXXXX" in upper case. Written
/// by hand because the records are sent on every report: the general serialiser's escaping hook
/// works one scalar at a time through a virtual call, and this writes into one buffer that is kept
/// between reports, so nothing but the final string is allocated.
/// </summary>
public sealed class JsonTextBuffer
{
    private const string Hex = "0123456789ABCDEF";
    private char[] chars;
    private int length;

    public JsonTextBuffer(int capacity = 256)
    {
        chars = new char[Math.Max(16, capacity)];
    }

    public int Length => length;

    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

    public void Clear() => length = 0;

    public override string ToString() => new(chars, 0, length);

    public void AppendRaw(char c)
    {
        if (length == chars.Length)
            Grow(1);
        chars[length++] = c;
    }

    public void AppendRaw(string text)
    {
        if (length + text.Length > chars.Length)
            Grow(text.Length);
        text.CopyTo(0, chars, length, text.Length);
        length += text.Length;
    }

    /// <summary>An int as a JSON number in plain decimal.</summary>
    public void AppendNumber(int value)
    {
        if (length + 11 > chars.Length)
            Grow(11);
        value.TryFormat(chars.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    /// <summary>A string as a JSON string, or the literal null.</summary>
    public void AppendString(string? value)
    {
        if (value is null)
        {
            AppendRaw("null");
            return;
        }
        // Worst case every unit becomes six characters, plus the quotes.
        int worst = value.Length * 6 + 2;
        if (length + worst > chars.Length)
            Grow(worst);
        char[] buffer = chars;
        int at = length;
        buffer[at++] = '"';
        foreach (char c in value)
        {
            if (c >= ' ' && c <= '~' && c != '"' && c != '\\')
            {
                buffer[at++] = c;
                continue;
            }
            buffer[at++] = '\\';
            switch (c)
            {
                case '"': buffer[at++] = '"'; break;
                case '\\': buffer[at++] = '\\'; break;
                case '\b': buffer[at++] = 'b'; break;
                case '\t': buffer[at++] = 't'; break;
                case '\n': buffer[at++] = 'n'; break;
                case '\f': buffer[at++] = 'f'; break;
                case '\r': buffer[at++] = 'r'; break;
                default:
                    buffer[at++] = 'u';
                    buffer[at++] = Hex[c >> 12];
                    buffer[at++] = Hex[(c >> 8) & 0xF];
                    buffer[at++] = Hex[(c >> 4) & 0xF];
                    buffer[at++] = Hex[c & 0xF];
                    break;
            }
        }
        buffer[at++] = '"';
        length = at;
    }

    private void Grow(int extra)
    {
        int size = Math.Max(chars.Length * 2, length + extra);
        Array.Resize(ref chars, size);
    }
}
