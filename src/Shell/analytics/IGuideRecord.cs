namespace ZELSDK;

/// <summary>What the report manager fills in on the guide records.</summary>
internal interface IGuideRecord
{
    string? guide_id { get; set; }

    int guide_count { get; set; }

    string? mode_name { get; set; }

    int mode_level { get; set; }
}
