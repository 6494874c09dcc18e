using Velk;
using Velk.Engine;
using Velk.Tasks;
using HotFix_Morvel.Config;
using HotFix_Morvel.Save;
using HotFix_Morvel.UI;
using ZELSDK;

namespace HotFix_Morvel;

/// <summary>The game's entry: the shell calls Start once and Update every frame after it.</summary>
public static class Main
{
    public const string GameName = "Morvel";

    /// <summary>The game mode of every level; its "LevelModel" ending makes the shell send the per-level reports too.</summary>
    public const string ModeName = "MainLevelModel";

    /// <summary>Seconds between the bundle loader's checks of delayed unloads (its default is 10).</summary>
    public const float UnloadCheckSeconds = 3;

    public static bool IsStarted { get; private set; }

    /// <summary>Seconds of game time forwarded by the shell since Start.</summary>
    public static double TotalTime { get; private set; }

    public static long FrameCount { get; private set; }

    public static PlayerProgress Progress { get; private set; } = new();

    public static void Start()
    {
        IsStarted = true;
        TotalTime = 0;
        FrameCount = 0;
        CLog.Log("HotFix_Morvel started");
        if (Mgr.Task == null || Mgr.UI == null)
        {
            CLog.Error("HotFix_Morvel: the shell's managers are missing, the game stays closed");
            return;
        }
        EngineLog.Info("HotFix_Morvel started");
        // A game start that fails (tables, first window) gets the shell's start-failure dialog, not a black screen.
        Mgr.Task.Run(StartGame(), Velk.Main.I is { } boot ? boot.OnGameStartStopped : null);
    }

    public static void Update(float deltaTime)
    {
        TotalTime += deltaTime;
        FrameCount++;
        Screens.Tick(deltaTime);
    }

    public static void AddCoins(int coins)
    {
        Progress.Coins = Math.Max(0, Progress.Coins + coins);
        ProgressStore.Save(Progress);
    }

    public static void AddItem(int item, int count)
    {
        Progress.Items[item] = Progress.Items.GetValueOrDefault(item) + count;
        ProgressStore.Save(Progress);
    }

    /// <summary>The application quits: the mode's play time is reported up to now.</summary>
    public static void Quit()
    {
        ReportManager.Instance?.StopGameModeTimer(ModeName);
        ProgressStore.Save(Progress);
    }

    private static async CTask StartGame()
    {
        SDKAppSetting.MineGameName = GameName;
        BundleLoader.Main.UnloadCheckInterval = UnloadCheckSeconds;
        Progress = ProgressStore.Load();
        GameTables.Load();
        Lang.Language.Set(Progress.Language);
        // Play time every 30 seconds, and the game's one mode with its own timer.
        ReportManager.Instance?.StartMineGame();
        ReportManager.Instance?.StartGameModel(ModeName);
        await Audio.GameAudio.Initialize(Progress.SoundOn);
        await Play.HitEffects.Initialize();
        // The update screen stays up through the start; the game takes the screen over from it.
        if (Mgr.VersionCheck != null)
            await Mgr.VersionCheck.Close();
        await Screens.ShowAsync(new MainMenuScreen());
    }
}
