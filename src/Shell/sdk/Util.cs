using System.Text.Json;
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
        EngineLog.Info("get callback data: " + data);
        Dictionary<string, object?>? result = null;
        if (data is not null)
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(data);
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

    /// <summary>The text of a callback dictionary for log lines: the JSON it came from.</summary>
    public static string CallbackText(Dictionary<string, object?> dic) => JsonSerializer.Serialize(dic);

    private static Dictionary<string, object?> ReadObject(JsonElement element)
    {
        var dic = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (JsonProperty p in element.EnumerateObject())
            dic[p.Name] = ReadValue(p.Value);
        return dic;
    }

    private static object? ReadValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => ReadObject(element),
        JsonValueKind.Array => element.EnumerateArray().Select(ReadValue).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out long whole) && !element.GetRawText().AsSpan().ContainsAny('.', 'e', 'E')
            ? (object)whole
            : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
