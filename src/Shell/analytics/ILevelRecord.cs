namespace ZELSDK;

/// <summary>What the report manager fills in on every in-level record.</summary>
internal interface ILevelRecord
{
    string? mode_name { get; set; }

    int _duration { get; set; }
}
