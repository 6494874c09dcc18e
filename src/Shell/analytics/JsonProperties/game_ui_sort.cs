// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "game_ui_sort".</summary>
public class game_ui_sort : NewReportJsonPropertiesBase
{
    public string? game_sort { get; set; }
}
