// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "tools_use".</summary>
public class tools_use : NewReportJsonPropertiesBase
{
    public string? tools_name { get; set; }

    public int tools_usetimes { get; set; }

    public string? tools_cost { get; set; }

    public string? mode_name { get; set; }

    public int mode_level { get; set; }
}
