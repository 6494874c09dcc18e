namespace HotFix_Morvel.Save;

/// <summary>What the player keeps across starts: coins, the stars of every finished level, items and settings.</summary>
public sealed class PlayerProgress
{
    /// <summary>The layout of this record; a later game version reads older files by it.</summary>
    public int Version { get; set; } = 1;

    public int Coins { get; set; }

    /// <summary>Level id → stars (1 to 3) of the best win.</summary>
    public Dictionary<int, int> Stars { get; set; } = new();

    /// <summary>Item id → how many the player has.</summary>
    public Dictionary<int, int> Items { get; set; } = new();

    /// <summary>"zh" or "en".</summary>
    public string Language { get; set; } = "zh";

    public bool SoundOn { get; set; } = true;

    /// <summary>The first level's tap guide has been shown and finished.</summary>
    public bool GuideDone { get; set; }

    public bool IsDone(int levelId) => Stars.ContainsKey(levelId);
}
