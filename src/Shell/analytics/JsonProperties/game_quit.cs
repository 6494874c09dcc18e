// Class and member names are the event id and its JSON member names, spelled as the SDK expects.
#pragma warning disable CS8981

namespace ZELSDK.NewReport.JsonProperties;

/// <summary>Properties of the event "game_quit".</summary>
public class game_quit : NewReportJsonPropertiesBase, ILevelRecord
{
    public string? mode_name { get; set; }

    public int mode_level { get; set; }

    public int _duration { get; set; }

    public string? activity_name { get; set; }

    public string? activity_mode { get; set; }

    public string? activity_param { get; set; }

    public int activity_step_old { get; set; }

    public int mode_difficulty { get; set; }

    public int mode_maxscore { get; set; }

    public int mode_startnum { get; set; }

    public int mode_currentnum { get; set; }

    public int mode_maxnum { get; set; }

    public int mode_level_error { get; set; }

    public string? mode_level_skin { get; set; }

    public int mode_level_progress { get; set; }

    public int mode_level_score { get; set; }
}
