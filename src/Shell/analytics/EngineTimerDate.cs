/*
 * Adds up frame time each time its owner calls `AddTimer`, reports progress, and runs the
 * completion action once the duration is reached.
 */
using Velk.Engine;

namespace ZELSDK;

/// <summary>A frame-clock timer, one-shot or looping, with a per-frame progress action.</summary>
public sealed class EngineTimerDate
{
    public int id;
    public float duration;
    public float Timer;
    public bool UseTimeScale;
    public bool isLoop;
    public bool isComplete;
    public Action? CompleteActive;
    public Action<float>? UpdateActive;

    public EngineTimerDate(int id, float duration, bool useTimeScale, bool isLoop, Action? completeActive, Action<float>? updateActive)
    {
        this.id = id;
        this.duration = duration;
        UseTimeScale = useTimeScale;
        this.isLoop = isLoop;
        CompleteActive = completeActive;
        UpdateActive = updateActive;
    }

    public void AddTimer()
    {
        if (isComplete)
            return;
        Timer += UseTimeScale ? Time.DeltaTime : Time.UnscaledDeltaTime;
        // Receives the raw elapsed time, which can exceed `duration` on the completing frame.
        UpdateActive?.Invoke(Timer);
        if (Timer >= duration)
            Complete();
    }

    public void Complete()
    {
        CompleteActive?.Invoke();
        // Subtracting keeps the overshoot: with duration 1 and `Timer` 1.2, the next round starts
        // at 0.2, so loops don't drift.
        if (isLoop)
            Timer -= duration;
        else
            isComplete = true;
    }
}
