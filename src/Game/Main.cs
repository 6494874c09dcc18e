using Velk;
using Velk.Engine;
using Velk.Tasks;
using HotFix_Morvel.UI;

namespace HotFix_Morvel;

/// <summary>The game's entry: the shell calls Start once and Update every frame after it.</summary>
public static class Main
{
    /// <summary>The UI node the first window is placed in.</summary>
    public const string FirstWindowNode = "UIMain";

    public static bool IsStarted { get; private set; }

    /// <summary>Seconds of game time forwarded by the shell since Start.</summary>
    public static double TotalTime { get; private set; }

    public static long FrameCount { get; private set; }

    public static void Start()
    {
        IsStarted = true;
        TotalTime = 0;
        FrameCount = 0;
        CLog.Log("HotFix_Morvel started");
        // Without the shell's routine manager (a bare host) there is nothing to open windows with.
        if (Mgr.Task == null || Mgr.UI == null)
        {
            CLog.Error("HotFix_Morvel: the shell's managers are missing, the main window stays closed");
            return;
        }
        // Play time is reported every 30 seconds from here on.
        ZELSDK.ReportManager.Instance?.StartMineGame();
        EngineLog.Info("HotFix_Morvel started");
        // A first window that cannot load gets the shell's start-failure dialog, not a black screen.
        Mgr.Task.Run(OpenFirstWindow(), Velk.Main.I is { } boot ? boot.OnGameStartStopped : null);
    }

    public static void Update(float deltaTime)
    {
        TotalTime += deltaTime;
        FrameCount++;
    }

    private static async CTask OpenFirstWindow()
    {
        // The update screen stays up through the start; the game takes the screen over from it.
        if (Mgr.VersionCheck != null)
            await Mgr.VersionCheck.Close();
        SceneObject window = await Mgr.UI.LoadUI(MainWindow.UIPath, FirstWindowNode);
        MainWindow.Bind(window);
        CLog.Log("MainWindow opened in " + FirstWindowNode);
        await Mgr.UI.UIAnim(window, EUIAnim.FadeIn);
        CLog.Log("MainWindow shown");
    }
}
