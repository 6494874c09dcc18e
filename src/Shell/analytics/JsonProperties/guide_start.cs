// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "guide_start".</summary>
public class guide_start : NewReportJsonPropertiesBase, IGuideRecord
{
    public string? guide_id { get; set; }

    public int guide_count { get; set; }

    public string? mode_name { get; set; }

    public int mode_level { get; set; }
}
