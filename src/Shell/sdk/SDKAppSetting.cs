using ZELSDK;

/// <summary>Values the report code shares with the hot-fix code, the current world's.</summary>
public static class SDKAppSetting
{
    /// <summary>The current game mode; "None" means the game has no modes.</summary>
    public static string mineGameModelName { get => SdkState.Current.MineGameModelName; set => SdkState.Current.MineGameModelName = value; }

    /// <summary>The game's name, set by the hot-fix code; part of every event and of the cached data file's name.</summary>
    public static string? MineGameName { get => SdkState.Current.MineGameName; set => SdkState.Current.MineGameName = value; }
}
