// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "start".</summary>
public class start : NewReportJsonPropertiesBase
{
    public string? game_name_last { get; set; }
}
