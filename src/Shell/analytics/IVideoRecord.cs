namespace ZELSDK;

/// <summary>What the report manager fills in on the video records.</summary>
internal interface IVideoRecord
{
    string? video_name { get; set; }

    string? mode_name { get; set; }

    int mode_level { get; set; }
}
