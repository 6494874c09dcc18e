namespace ZELSDK;

/// <summary>A new-style event record: its class name is the event id, its properties the event's JSON members.</summary>
public interface NewReportJsonProperties
{
    string? game_name { get; set; }

    void ClearProperties();

    string GetEventKey();
}
