namespace HotFix_Morvel;

/// <summary>The game's entry: the shell calls Start once and Update every frame after it.</summary>
public static class Main
{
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
        Velk.Engine.EngineLog.Info("HotFix_Morvel started at frame " + Velk.Engine.Time.FrameCount);
    }

    public static void Update(float deltaTime)
    {
        TotalTime += deltaTime;
        FrameCount++;
    }
}
