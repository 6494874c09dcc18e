namespace ZELSDK;

/// <summary>A loop timer: calls its action every <see cref="LoopSteepTime"/> seconds of frame time.</summary>
public sealed class LoopTimerData
{
    public int id;
    public int LoopSteepTime;
    public bool UseGamePause;
    public bool UseTimeScale;
    public Action<int>? CompleteActive;
    public float Timer;
    public bool IsPause;
    public float TotalTime;

    public LoopTimerData(int id, int loopSteepTime, bool useGamePause, bool useTimeScale, Action<int>? completeActive)
    {
        this.id = id;
        LoopSteepTime = loopSteepTime;
        UseGamePause = useGamePause;
        UseTimeScale = useTimeScale;
        CompleteActive = completeActive;
    }

    /// <summary>Real-time timers stand still while a rewarded video plays; the total always counts scaled time.</summary>
    public void AddTimes(float elapseSeconds, float realElapseSeconds)
    {
        if (IsPause)
            return;
        if (UseTimeScale)
        {
            Timer += elapseSeconds;
            TotalTime += elapseSeconds;
            return;
        }
        if (TimeModule.IsLookVideo)
            return;
        Timer += realElapseSeconds;
        TotalTime += elapseSeconds;
    }

    /// <summary>A full period calls the action once; time beyond the period is dropped.</summary>
    public void Check()
    {
        if (Timer >= LoopSteepTime)
        {
            Timer = 0;
            CompleteActive?.Invoke(LoopSteepTime);
        }
    }

    /// <summary>Reports the unfinished period and starts a new one (focus loss).</summary>
    public void GamePause()
    {
        if (!UseGamePause)
            return;
        CompleteActive?.Invoke((int)Timer);
        Timer = 0;
    }

    public void Pause(bool pause) => IsPause = pause;

    public void InitTimer() => Timer = 0;

    public void ResetTimer()
    {
        Timer = 0;
        TotalTime = 0;
    }

    public void Destroy() => CompleteActive = null;
}
