/*
 * Runs timers on the frame clock: one-shots, every-second and every-minute ones. Nothing is added
 * to the active dictionaries directly; new timers and removal requests wait in lists until
 * CheckEngineTimer, called by Update, applies them. Each step takes out old ids, moves in new
 * timers and then advances the active ones. Callbacks can therefore add timers while the
 * dictionaries are walked.
 */
namespace ZELSDK;

public sealed partial class TimeModule
{
    internal readonly Dictionary<int, EngineTimerDate> dicEngineTimer = new();
    internal readonly Dictionary<int, EngineTimerDate> dicEverySecondTimer = new();
    internal readonly Dictionary<int, EngineTimerDate> dicEveryMinuteTimer = new();
    internal readonly List<EngineTimerDate> NewAddEngineTimer = new();
    internal readonly List<EngineTimerDate> NewAddEverySecond = new();
    internal readonly List<EngineTimerDate> NewAddEveryMinute = new();
    /// <summary>
    /// Ids to drop at the start of the next step: finished one-shots are entered here directly,
    /// requested removals arrive through CashCompleteEngineTimer.
    /// </summary>
    internal readonly List<int> CompleteEngineTimer = new();
    internal readonly List<int> CashCompleteEngineTimer = new();

    /// <summary>A one-shot frame-clock timer, with an optional every-second companion under the same id.</summary>
    public int AddEngineTimer(float duration, bool UseTimeScale, Action? CompleteActive, Action<float>? EveryUpdate = null, Action? EverySecond = null)
    {
        int id = GetTimeId();
        NewAddEngineTimer.Add(new EngineTimerDate(id, duration, UseTimeScale, false, CompleteActive, EveryUpdate));
        // The shared id means that the companion is dropped together with the one-shot.
        if (EverySecond is not null)
            NewAddEverySecond.Add(new EngineTimerDate(id, 1, UseTimeScale, true, EverySecond, null));
        return id;
    }

    public int AddEngineEverySecondTimer(bool UseTimeScale, Action EverySecond)
    {
        int id = GetTimeId();
        NewAddEverySecond.Add(new EngineTimerDate(id, 1, UseTimeScale, true, EverySecond, null));
        return id;
    }

    public int AddEngineEveryMinuteTimer(bool UseTimeScale, Action EverySecond)
    {
        int id = GetTimeId();
        NewAddEveryMinute.Add(new EngineTimerDate(id, 60, UseTimeScale, true, EverySecond, null));
        return id;
    }

    /// <summary>
    /// Only queues the id; an active timer leaves its dictionary at the start of the next
    /// CheckEngineTimer, so a callback may call this during a step.
    /// </summary>
    public void RemoveEngineTimer(int id) => CashCompleteEngineTimer.Add(id);

    /// <summary>
    /// Driven by Update alone; CheckTime does not advance these timers.
    /// </summary>
    internal void CheckEngineTimer()
    {
        foreach (int id in CashCompleteEngineTimer)
        {
            if (!CompleteEngineTimer.Contains(id))
                CompleteEngineTimer.Add(id);
        }
        CashCompleteEngineTimer.Clear();

        // One id can stand in two dictionaries, a one-shot and its companion, so each is tried; an
        // id that is absent is ignored.
        foreach (int id in CompleteEngineTimer)
        {
            dicEngineTimer.Remove(id);
            dicEverySecondTimer.Remove(id);
            dicEveryMinuteTimer.Remove(id);
        }
        CompleteEngineTimer.Clear();

        // Timers moved in here are advanced in this same step, while those added by a callback
        // below wait for the next frame.
        MovePending(NewAddEngineTimer, dicEngineTimer);
        MovePending(NewAddEverySecond, dicEverySecondTimer);
        MovePending(NewAddEveryMinute, dicEveryMinuteTimer);

        // Companions advance before the one-shots, so a companion still gets its turn in the frame
        // in which its one-shot finishes.
        foreach (EngineTimerDate timer in dicEverySecondTimer.Values)
            timer.AddTimer();
        // A finished one-shot and its companion go at the next frame's removal step.
        foreach (EngineTimerDate timer in dicEngineTimer.Values)
        {
            timer.AddTimer();
            if (timer.isComplete)
                CompleteEngineTimer.Add(timer.id);
        }
        foreach (EngineTimerDate timer in dicEveryMinuteTimer.Values)
            timer.AddTimer();
    }

    /// <summary>
    /// Emptying the list matters: a timer left in it would be put back at each step, even after its
    /// removal.
    /// </summary>
    private static void MovePending(List<EngineTimerDate> pending, Dictionary<int, EngineTimerDate> active)
    {
        foreach (EngineTimerDate timer in pending)
            active[timer.id] = timer;
        pending.Clear();
    }
}
