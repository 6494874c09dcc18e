// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "skin_unlock".</summary>
public class skin_unlock : NewReportJsonPropertiesBase
{
    public string? skin_name { get; set; }
}
