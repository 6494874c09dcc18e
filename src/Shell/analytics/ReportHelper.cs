using System.Text;

namespace ZELSDK;

/// <summary>The flat text form of a record: every non-empty value quoted, nothing escaped.</summary>
public static class ReportHelper
{
    // One shared buffer, as the SDK layer always had: main thread only, not re-entrant.
    private static readonly StringBuilder Text = new();

    public static string ToNewReportJsonProperties<T>(T obj)
    {
        if (obj is null)
            return "";
        Text.Clear();
        Text.Append('{');
        RecordProperty[] properties = RecordShape.Of(obj.GetType()).Properties;
        for (int i = 0; i < properties.Length; i++)
        {
            string value = properties[i].GetText(obj);
            if (value.Length == 0)
                continue;
            Text.Append('"').Append(properties[i].Name).Append("\":\"").Append(value).Append('"');
            if (i != properties.Length - 1)
                Text.Append(',');
        }
        while (Text.Length > 0 && Text[^1] == ',')
            Text.Length--;
        Text.Append('}');
        return Text.ToString();
    }
}
