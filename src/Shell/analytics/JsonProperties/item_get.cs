// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "item_get".</summary>
public class item_get : NewReportJsonPropertiesBase
{
    public int item_id { get; set; }

    public string? item_game { get; set; }

    public int item_type1 { get; set; }

    public int item_type2 { get; set; }

    public int item_type3 { get; set; }

    public int item_number { get; set; }

    public int item_count { get; set; }

    public string? mode_name { get; set; }

    public int mode_level { get; set; }

    public string? activity_name { get; set; }

    public string? activity_mode { get; set; }

    public string? activity_param { get; set; }

    public int activity_step_old { get; set; }
}
