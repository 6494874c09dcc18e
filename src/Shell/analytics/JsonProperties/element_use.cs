// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "element_use".</summary>
public class element_use : NewReportJsonPropertiesBase
{
    public string? ui_name { get; set; }

    public string? element_type { get; set; }

    public string? element_name { get; set; }

    public string? mode_name { get; set; }

    public int mode_level { get; set; }
}
