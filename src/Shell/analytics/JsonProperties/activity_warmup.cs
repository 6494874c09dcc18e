// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "activity_warmup".</summary>
public class activity_warmup : NewReportJsonPropertiesBase
{
    public string? activity_name { get; set; }

    public string? activity_mode { get; set; }

    public string? activity_param { get; set; }
}
