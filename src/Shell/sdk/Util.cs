using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velk.Engine;

namespace ZELSDK;

public static class Util
{
    /// <summary>
    /// Parses an SDK callback message into a dictionary: text, whole numbers as long, other numbers
    /// as double, booleans, lists, nested dictionaries and null. Null, invalid JSON or anything but
    /// an object gives null; this never throws.
    /// </summary>
    public static Dictionary<string, object?>? DataParse(string? data)
    {
        EngineLog.Info("get callback data: " + MessageText.ForLog(data));
        Dictionary<string, object?>? result = null;
        if (data is not null && Utf8Of(data) is byte[] utf8)
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(utf8);
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    result = ReadObject(doc.RootElement);
            }
            catch (JsonException)
            {
                result = null;
            }
        }
        EngineLog.Info("解析的dic为:" + (result is null ? "" : CallbackText(result)));
        return result;
    }

    /// <summary>
    /// The text of a callback dictionary for log lines: the JSON it came from, cut after
    /// <see cref="MessageText.MaxLoggedChars"/> bytes, so a huge message is never serialised whole.
    /// </summary>
    public static string CallbackText(Dictionary<string, object?> dic)
    {
        var text = new CappedTextStream(MessageText.MaxLoggedChars);
        try
        {
            JsonSerializer.Serialize(text, dic, LogTextOptions);
        }
        catch (CappedTextStream.FullException)
        {
        }
        string written = Encoding.UTF8.GetString(text.Written);
        return text.IsFull ? written + "…" : written;
    }

    // A number past the range of a double (1e400) is valid JSON and reads as infinity, which the
    // writer refuses as a number: the log text names it instead of failing the message.
    private static readonly JsonSerializerOptions LogTextOptions = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The message as UTF-8, or null when it holds a raw lone surrogate: such text is not Unicode,
    /// so not JSON either, and the reader's own conversion would throw instead of saying so.
    /// </summary>
    private static byte[]? Utf8Of(string data)
    {
        try
        {
            return StrictUtf8.GetBytes(data);
        }
        catch (EncoderFallbackException)
        {
            return null;
        }
    }

    private static Dictionary<string, object?> ReadObject(JsonElement element)
    {
        var dic = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (JsonProperty p in element.EnumerateObject())
            dic[NameOf(p)] = ReadValue(p.Value);
        return dic;
    }

    private static object? ReadValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => ReadObject(element),
        JsonValueKind.Array => element.EnumerateArray().Select(ReadValue).ToList(),
        JsonValueKind.String => TextOf(element),
        JsonValueKind.Number => element.TryGetInt64(out long whole) && !element.GetRawText().AsSpan().ContainsAny('.', 'e', 'E')
            ? (object)whole
            : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private static string NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return Unescape(JsonMarshal.GetRawUtf8PropertyName(property));
        }
    }

    private static string TextOf(JsonElement element)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            ReadOnlySpan<byte> quoted = JsonMarshal.GetRawUtf8Value(element);
            return Unescape(quoted[1..^1]);
        }
    }

    /// <summary>
    /// The text of a JSON string's raw content. The reader refuses to hand out a lone surrogate
    /// escape ("\ud800"), though such JSON is valid; the message is kept whole instead, the
    /// surrogate included. The document has already checked every escape.
    /// </summary>
    private static string Unescape(ReadOnlySpan<byte> raw)
    {
        var text = new StringBuilder(raw.Length);
        while (true)
        {
            int at = raw.IndexOf((byte)'\\');
            text.Append(Encoding.UTF8.GetString(at < 0 ? raw : raw[..at]));
            if (at < 0)
                return text.ToString();
            byte kind = raw[at + 1];
            raw = raw[(at + 2)..];
            switch (kind)
            {
                case (byte)'b': text.Append('\b'); break;
                case (byte)'f': text.Append('\f'); break;
                case (byte)'n': text.Append('\n'); break;
                case (byte)'r': text.Append('\r'); break;
                case (byte)'t': text.Append('\t'); break;
                case (byte)'u':
                    text.Append((char)int.Parse(Encoding.ASCII.GetString(raw[..4]), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    raw = raw[4..];
                    break;
                default: text.Append((char)kind); break; // '"', '\\' and '/'
            }
        }
    }
}
