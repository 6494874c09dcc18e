// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "task_get".</summary>
public class task_get : NewReportJsonPropertiesBase
{
    public string? task_type { get; set; }

    public string? task_name { get; set; }
}
