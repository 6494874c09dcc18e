using System.Text;

namespace ZELSDK;

/// <summary>The flat text form of a record: every non-empty value quoted, nothing escaped.</summary>
public static class ReportHelper
{
    // One buffer a thread (each world's main thread has its own); not re-entrant.
    [ThreadStatic]
    private static StringBuilder? text;

    public static string ToNewReportJsonProperties<T>(T obj)
    {
        if (obj is null)
            return "";
        StringBuilder builder = text ??= new StringBuilder();
        builder.Clear();
        builder.Append('{');
        RecordProperty[] properties = RecordShape.Of(obj.GetType()).Properties;
        for (int i = 0; i < properties.Length; i++)
        {
            string value = properties[i].GetText(obj);
            if (value.Length == 0)
                continue;
            builder.Append('"').Append(properties[i].Name).Append("\":\"").Append(value).Append('"');
            if (i != properties.Length - 1)
                builder.Append(',');
        }
        while (builder.Length > 0 && builder[^1] == ',')
            builder.Length--;
        builder.Append('}');
        return builder.ToString();
    }
}
