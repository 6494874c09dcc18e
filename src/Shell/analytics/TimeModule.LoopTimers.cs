using Velk.Engine;

namespace ZELSDK;

public sealed partial class TimeModule
{
    internal readonly Dictionary<int, LoopTimerData> loopTimers = new();
    internal readonly List<LoopTimerData> AddLoopTimerData = new();
    internal readonly List<int> loopTimerRemoveID = new();

    /// <summary>Adds a loop timer; it starts counting at the next frame. Returns its id.</summary>
    public int AddLoopTimer(int LoopSteepTime, bool UseGamePause, bool UseTimeScale, bool AutoPlay, Action<int> CompleteCallBack)
    {
        // A new timer always runs; AutoPlay is kept for the callers that pass it.
        _ = AutoPlay;
        int id = GetTimeId();
        AddLoopTimerData.Add(new LoopTimerData(id, LoopSteepTime, UseGamePause, UseTimeScale, CompleteCallBack));
        return id;
    }

    public int AddLoopTimer(int LoopSteepTime, Action<int> LoopTimeCompleteCallBack, bool AutoPaly, bool UseTimeScale) =>
        AddLoopTimer(LoopSteepTime, false, UseTimeScale, AutoPaly, LoopTimeCompleteCallBack);

    public int AddLoopTimer(int LoopSteepTime, bool UseGamePause, Action<int> CompleteCallBack, bool AutoPaly, bool UseTimeScale) =>
        AddLoopTimer(LoopSteepTime, UseGamePause, UseTimeScale, AutoPaly, CompleteCallBack);

    public void PlayLoopTimer(int Id)
    {
        if (FindLoopTimer(Id) is { } timer)
            timer.Pause(false);
        else
            EngineLog.ErrorFormat("PlayLoopTimer错误，未找到对应ID[{0}]的数据类", Id);
    }

    public void PauseLoopTimer(int Id)
    {
        if (FindLoopTimer(Id) is { } timer)
            timer.Pause(true);
        else
            EngineLog.ErrorFormat("PauseLoopTimer，未找到对应ID[{0}]的数据类", Id);
    }

    public void ResetLoopTimer(int Id)
    {
        if (FindLoopTimer(Id) is { } timer)
            timer.ResetTimer();
        else
            EngineLog.ErrorFormat("ResetLoopTimer，未找到对应ID[{0}]的数据类", Id);
    }

    /// <summary>Seconds (scaled) since the timer was created or reset.</summary>
    public int GetLoopTimerValue(int Id)
    {
        if (FindLoopTimer(Id) is { } timer)
            return (int)timer.TotalTime;
        EngineLog.ErrorFormat("GetLoopTimerValue，未找到对应ID[{0}]的数据类", Id);
        return 0;
    }

    /// <summary>
    /// Removes the timer at the next loop-timer step; an active timer's unfinished period goes to
    /// <paramref name="RemoveLoopTimerCallBack"/> at once.
    /// </summary>
    public void RemoveLoopTimer(int Id, Action<int>? RemoveLoopTimerCallBack = null)
    {
        loopTimerRemoveID.Add(Id);
        if (RemoveLoopTimerCallBack is not null && loopTimers.TryGetValue(Id, out LoopTimerData? timer))
            RemoveLoopTimerCallBack((int)timer.Timer);
    }

    /// <summary>On a game pause (focus loss) every timer that asks for it reports its part period.</summary>
    public void GamePause(bool IsGamePause)
    {
        if (!IsGamePause)
            return;
        foreach (LoopTimerData timer in loopTimers.Values.ToArray())
            timer.GamePause();
    }

    internal void CheckLoopTimer(float elapseSeconds, float realElapseSeconds)
    {
        foreach (int id in loopTimerRemoveID)
        {
            if (loopTimers.Remove(id, out LoopTimerData? timer))
            {
                timer.Destroy();
            }
            else if (AddLoopTimerData.FindIndex(t => t.id == id) is var pending and >= 0)
            {
                // Removed in the frame it was added: it must not start running afterwards.
                AddLoopTimerData[pending].Destroy();
                AddLoopTimerData.RemoveAt(pending);
            }
            else
            {
                EngineLog.WarningFormat("RemoveLoopTimer，未找到对应ID[{0}]的数据类", id);
            }
        }
        loopTimerRemoveID.Clear();

        foreach (LoopTimerData timer in AddLoopTimerData)
            loopTimers[timer.id] = timer;
        AddLoopTimerData.Clear();

        if (loopTimers.Count == 0)
            return;
        foreach (LoopTimerData timer in loopTimers.Values)
            timer.AddTimes(elapseSeconds, realElapseSeconds);
        // Actions may add or remove timers; those changes go through the pending lists.
        foreach (LoopTimerData timer in loopTimers.Values)
            timer.Check();
    }

    // A timer added in this frame is already known to pause, resume, reset and read.
    private LoopTimerData? FindLoopTimer(int id)
    {
        if (loopTimers.TryGetValue(id, out LoopTimerData? timer))
            return timer;
        foreach (LoopTimerData pending in AddLoopTimerData)
        {
            if (pending.id == id)
                return pending;
        }
        return null;
    }
}
