using System.Globalization;

namespace ZELSDK;

/// <summary>The JSON form of an event record: its own properties in declared order, then <c>game_name</c>.</summary>
public static class NewReportJson
{
    [ThreadStatic]
    private static JsonTextBuffer? shared;

    /// <summary>The JSON text of <paramref name="record"/>; the only allocation is the returned string.</summary>
    public static string ToJson(NewReportJsonPropertiesBase record)
    {
        JsonTextBuffer buffer = shared ??= new JsonTextBuffer();
        buffer.Clear();
        Write(record, buffer);
        return buffer.ToString();
    }

    /// <summary>The JSON text of any record, base-derived or not.</summary>
    public static string ToJson(NewReportJsonProperties record) =>
        record is NewReportJsonPropertiesBase b ? ToJson(b) : WriteShape(record, RecordShape.Of(record.GetType()));

    /// <summary>Appends the JSON text of <paramref name="record"/> to a buffer the caller reuses.</summary>
    public static void Write(NewReportJsonPropertiesBase record, JsonTextBuffer output) => Write(record, record.Shape, output);

    private static string WriteShape(object record, RecordShape shape)
    {
        JsonTextBuffer buffer = shared ??= new JsonTextBuffer();
        buffer.Clear();
        Write(record, shape, buffer);
        return buffer.ToString();
    }

    private static void Write(object record, RecordShape shape, JsonTextBuffer output)
    {
        RecordProperty[] properties = shape.Properties;
        if (properties.Length == 0)
        {
            output.AppendRaw("{}");
            return;
        }
        foreach (RecordProperty p in properties)
        {
            output.AppendRaw(p.JsonPrefix);
            switch (p.Kind)
            {
                case RecordPropertyKind.Int:
                    output.AppendNumber(p.GetInt(record));
                    break;
                case RecordPropertyKind.String:
                    output.AppendString(p.GetString(record));
                    break;
                default:
                    // Not the device's culture: "1.5" must not go out as "1,5".
                    output.AppendString(Convert.ToString(p.GetValue(record), CultureInfo.InvariantCulture));
                    break;
            }
        }
        output.AppendRaw('}');
    }
}
