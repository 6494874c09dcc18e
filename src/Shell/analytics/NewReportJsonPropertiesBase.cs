namespace ZELSDK;

/// <summary>Base of every event record: the game name, clearing, and the event id from the class name.</summary>
public class NewReportJsonPropertiesBase : NewReportJsonProperties
{
    private RecordShape? shape;

    public virtual string? game_name { get; set; }

    /// <summary>The ordered property accessors of this record's class, looked up once per instance.</summary>
    internal RecordShape Shape => shape ??= RecordShape.Of(GetType());

    /// <summary>Every string becomes "" and every int 0; the game name stays.</summary>
    public virtual void ClearProperties()
    {
        foreach (RecordProperty p in Shape.Properties)
        {
            if (p.Name == nameof(game_name))
                continue;
            p.Clear(this);
        }
    }

    public virtual string GetEventKey() => GetType().Name;
}
