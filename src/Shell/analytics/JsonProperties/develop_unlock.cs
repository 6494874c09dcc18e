// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "develop_unlock".</summary>
public class develop_unlock : NewReportJsonPropertiesBase
{
    public string? develop_type { get; set; }

    public string? develop_type2 { get; set; }

    public string? develop_type3 { get; set; }

    public int develop_lv { get; set; }

    public string? develop_cost { get; set; }
}
