using System.Text;
using System.Text.Encodings.Web;

namespace Velk.Bench.Analytics;

/// <summary>
/// A System.Text.Json encoder that escapes the way the SDK's records are written: printable ASCII
/// as is (quote and backslash escaped), b/t/n/f/r short forms, every other UTF-16 unit "\uXXXX".
/// </summary>
public sealed class AsciiOnlyJsonEncoder : JavaScriptEncoder
{
    public static readonly AsciiOnlyJsonEncoder Instance = new();

    private const string Hex = "0123456789ABCDEF";

    /// <summary>
    /// The worst case is a scalar above U+FFFF: two UTF-16 units of six characters each.
    /// </summary>
    public override int MaxOutputCharactersPerInputCharacter => 12;

    public override bool WillEncode(int unicodeScalar) =>
        unicodeScalar < 0x20 || unicodeScalar > 0x7E || unicodeScalar == '"' || unicodeScalar == '\\';

    /// <summary>
    /// Works on UTF-16 units rather than scalars; surrogates lie above 0x7E, so the scan stops at
    /// the first half of a pair.
    /// </summary>
    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
        {
            if (WillEncode(text[i]))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Returns false with a count of zero when the buffer is too short, and writes nothing in that
    /// case.
    /// </summary>
    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        numberOfCharactersWritten = 0;
        string? shortForm = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\b' => "\\b",
            '\t' => "\\t",
            '\n' => "\\n",
            '\f' => "\\f",
            '\r' => "\\r",
            _ => null,
        };
        if (shortForm is not null)
            return Put(shortForm, buffer, bufferLength, out numberOfCharactersWritten);
        if (!WillEncode(unicodeScalar))
        {
            if (bufferLength < 1)
                return false;
            buffer[0] = (char)unicodeScalar;
            numberOfCharactersWritten = 1;
            return true;
        }
        Span<char> units = stackalloc char[2];
        int count = new Rune(unicodeScalar).EncodeToUtf16(units);
        if (bufferLength < count * 6)
            return false;
        for (int u = 0; u < count; u++)
        {
            char c = units[u];
            char* at = buffer + u * 6;
            at[0] = '\\';
            at[1] = 'u';
            // Four bits per digit, highest first: 0x00E9 gives 0, 0, E, 9.
            at[2] = Hex[c >> 12];
            at[3] = Hex[(c >> 8) & 0xF];
            at[4] = Hex[(c >> 4) & 0xF];
            at[5] = Hex[c & 0xF];
        }
        numberOfCharactersWritten = count * 6;
        return true;
    }

    private static unsafe bool Put(string text, char* buffer, int bufferLength, out int written)
    {
        written = 0;
        if (bufferLength < text.Length)
            return false;
        for (int i = 0; i < text.Length; i++)
            buffer[i] = text[i];
        written = text.Length;
        return true;
    }
}
