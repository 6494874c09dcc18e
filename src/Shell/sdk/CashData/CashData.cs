namespace ZELSDK.CashData;

/// <summary>Report values that survive restarts: played games, the last game, guide counters.</summary>
public sealed class CashData
{
    /// <summary>None stands for a game that never set its name.</summary>
    public List<string?> GameIsplayed = new();

    /// <summary>None after the start of a game that never set its name.</summary>
    public string? lastGameName = "";
    public List<GuideCashData> StartguideCount = new();
    public List<GuideCashData> CompleteguideCount = new();

    /// <summary>The list's entry for the guide, appended with count 0 when missing; none without a list.</summary>
    public static GuideCashData? GetGuideCashData(int GuideID, List<GuideCashData>? list)
    {
        if (list is null)
            return null;
        foreach (GuideCashData entry in list)
        {
            if (entry.guideId == GuideID)
                return entry;
        }
        var created = new GuideCashData { guideId = GuideID, count = 0 };
        list.Add(created);
        return created;
    }
}
