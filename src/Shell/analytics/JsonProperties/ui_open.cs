// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "ui_open".</summary>
public class ui_open : NewReportJsonPropertiesBase
{
    public string? ui_name { get; set; }

    public string? ui_name_last { get; set; }

    public string? mode_name { get; set; }

    public int mode_level { get; set; }
}
