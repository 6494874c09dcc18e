/*
 * Runs one-shot deadlines and periodic handlers on the millisecond values that GetTime yields. The
 * adding methods take an id from the shared counter and file the handler under it; Update and
 * CheckTime then reach Check, which calls whatever is due. A deadline and its periodic companion
 * share one id, which lets the companion be told the time left and lets Remove drop both. The Set
 * methods and RemoveTime forward to the Add methods and Remove. A null main handler gives -1,
 * while real ids start at 1.
 */
using System.Globalization;

namespace ZELSDK;

public sealed partial class TimeModule
{
    /// <summary>
    /// Holds the same keys as completeTimes: a deadline is entered in both and removed from both.
    /// </summary>
    internal readonly Dictionary<int, CompleteHandler> completeHandles = new();
    internal readonly Dictionary<int, double> completeTimes = new();
    internal readonly Dictionary<int, EveryHandleData> everySecondHandles = new();
    internal readonly Dictionary<int, EveryHandleData> everyMillisecondHandles = new();
    internal readonly Dictionary<int, EveryHandleData> everyMinuteHandles = new();
    internal readonly List<int> removeList = new();

    // Handlers may add or remove entries while being called, so every pass walks a copy.
    private readonly List<KeyValuePair<int, CompleteHandler>> completeSnapshot = new();
    /// <summary>
    /// Shared by the second, millisecond and minute passes, which run one after another; a handler
    /// that started a pass itself would change the list being walked.
    /// </summary>
    private readonly List<KeyValuePair<int, EveryHandleData>> everySnapshot = new();

    /// <summary>Calls <paramref name="cHandle"/> once the time value reaches <paramref name="deadLine"/> (ms).</summary>
    public int AddDeadLine(double deadLine, CompleteHandler? cHandle, EveryHandle? eHandle = null)
    {
        if (cHandle is null)
            return -1;
        GetNowTime();
        int id = GetTimeId();
        completeHandles[id] = cHandle;
        completeTimes[id] = deadLine;
        // Filed under the deadline's own id, so CallEvery can look up the seconds left and
        // reaching the deadline also ends these calls.
        if (eHandle is not null)
            everySecondHandles[id] = new EveryHandleData(eHandle, 1);
        return id;
    }

    /// <summary>The deadline as a decimal number of seconds; a text that is no number throws before anything is registered.</summary>
    public int AddDeadLineStr(string deadLineStr, CompleteHandler? cHandle, EveryHandle? eHandle = null)
    {
        // The invariant culture keeps the point as decimal sign whatever the device language:
        // "1.5" gives 1500 ms.
        double milliseconds = double.Parse(deadLineStr, NumberStyles.Float, CultureInfo.InvariantCulture) * 1000;
        // "NaN", "Infinity" and numbers past double's range parse, but a deadline on them never comes.
        if (!double.IsFinite(milliseconds))
            throw new FormatException("The deadline '" + deadLineStr + "' is not a finite number of seconds.");
        return AddDeadLine(milliseconds, cHandle, eHandle);
    }

    /// <summary>
    /// Counts from the current time value, server offset included. The factor 1000.0 makes the
    /// product a double, so 3000000 seconds become 3000000000 ms instead of overflowing an int.
    /// </summary>
    public int AddCoundDown(int sec, CompleteHandler? cHandle, EveryHandle? eHandle = null) =>
        AddDeadLine(GetNowTime() + sec * 1000.0, cHandle, eHandle);

    /// <summary>A countdown of <paramref name="sec"/> milliseconds, with an optional per-millisecond handler.</summary>
    public int AddCoundDown2(int sec, CompleteHandler? cHandle, EveryHandle? eHandle = null)
    {
        if (cHandle is null)
            return -1;
        double deadLine = GetNowTime() + sec;
        int id = GetTimeId();
        completeHandles[id] = cHandle;
        completeTimes[id] = deadLine;
        // This companion belongs to the millisecond family, so its time left is counted in
        // milliseconds, not in seconds as with AddDeadLine.
        if (eHandle is not null)
            everyMillisecondHandles[id] = new EveryHandleData(eHandle, 1);
        return id;
    }

    public int AddSecond(EveryHandle? eHandle, int t) => AddEvery(everySecondHandles, eHandle, t);

    public int AddMillisecond(EveryHandle? eHandle, int t) => AddEvery(everyMillisecondHandles, eHandle, t);

    public int AddMinute(EveryHandle? eHandle, int t)
    {
        if (eHandle is null)
            return -1;
        // The first per-minute handler counts from now, not from the last check.
        if (everyMinuteHandles.Count == 0)
            lastMinute = GetNowTime();
        return AddEvery(everyMinuteHandles, eHandle, t);
    }

    /// <summary>
    /// Tries each dictionary because a deadline's id may also own a periodic handler; an unknown id
    /// changes nothing. Loop and engine timers have removal methods of their own.
    /// </summary>
    public void Remove(int id)
    {
        completeHandles.Remove(id);
        completeTimes.Remove(id);
        everySecondHandles.Remove(id);
        everyMillisecondHandles.Remove(id);
        everyMinuteHandles.Remove(id);
    }

    public int SetDeadLine(int deadLine, CompleteHandler? cHandle, EveryHandle? eHandle = null) =>
        AddDeadLine(deadLine * 1000.0, cHandle, eHandle);

    public int SetDeadLineStr(string deadLineStr, CompleteHandler? cHandle, EveryHandle? eHandle = null) =>
        AddDeadLineStr(deadLineStr, cHandle, eHandle);

    public int SetDeadLineMs(double deadLine, CompleteHandler? cHandle, EveryHandle? eHandle = null) =>
        AddDeadLine(deadLine, cHandle, eHandle);

    public int SetCountDown(int sec, CompleteHandler? cHandle, EveryHandle? eHandle = null) => AddCoundDown(sec, cHandle, eHandle);

    public int SetCountDownByMillisecond(int sec, CompleteHandler? cHandle, EveryHandle? eHandle = null) =>
        AddCoundDown2(sec, cHandle, eHandle);

    public int SetEveryMilliSecond(EveryHandle? eHandle, int t) => AddMillisecond(eHandle, t);

    public int SetEverySecond(EveryHandle? eHandle, int t) => AddSecond(eHandle, t);

    public int SetEveryMinute(EveryHandle? eHandle, int t) => AddMinute(eHandle, t);

    public void RemoveTime(int id) => Remove(id);

    /// <summary>
    /// One time value serves all four checks. Deadlines come first, so one that is reached is
    /// removed before the later passes could call its companion again.
    /// </summary>
    internal void Check(DateTime t)
    {
        double time = GetTime(t);
        CheckComplete(time);
        CheckSecond(time);
        CheckMillisecond(time);
        CheckMinute(time);
    }

    internal void CheckComplete(double t)
    {
        if (completeHandles.Count == 0)
            return;
        completeSnapshot.Clear();
        completeSnapshot.AddRange(completeHandles);
        foreach ((int id, CompleteHandler handler) in completeSnapshot)
        {
            // An entry removed by an earlier handler of this pass has no deadline any more.
            if (handler is not null && completeTimes.TryGetValue(id, out double deadLine) && t >= deadLine)
            {
                // The entry is still registered while its handler runs and goes after the pass; a
                // follow-up timer added by the handler has a new id and so survives.
                handler(id);
                removeList.Add(id);
            }
        }
        completeSnapshot.Clear();
        foreach (int id in removeList)
            Remove(id);
        removeList.Clear();
    }

    /// <summary>
    /// Makes one pass at most per check, however long the gap: 2500 ms since the last pass gives a
    /// single round of calls with 2.5 as added time. The mark moves on even with no handlers, so a
    /// new handler's first pass can come less than a second after it was added.
    /// </summary>
    internal void CheckSecond(double t)
    {
        if (t - lastTime < 1000)
            return;
        CallEvery(everySecondHandles, t, 1000, (float)((t - lastTime) / 1000));
        lastTime = t;
    }

    /// <summary>
    /// A time value that stands still or goes back makes no calls; otherwise the whole gap is
    /// passed on as one number of milliseconds.
    /// </summary>
    internal void CheckMillisecond(double t)
    {
        if (t <= lastMillisecond)
            return;
        CallEvery(everyMillisecondHandles, t, 1, (float)(t - lastMillisecond));
        lastMillisecond = t;
    }

    /// <summary>
    /// Unlike the per-second mark, lastMinute stands still while there are no handlers, which is
    /// why AddMinute sets it for the first one.
    /// </summary>
    internal void CheckMinute(double t)
    {
        if (t - lastMinute < 60000 || everyMinuteHandles.Count == 0)
            return;
        CallEvery(everyMinuteHandles, t, 60000, (float)((t - lastMinute) / 60000));
        lastMinute = t;
    }

    private int AddEvery(Dictionary<int, EveryHandleData> family, EveryHandle? eHandle, int t)
    {
        if (eHandle is null)
            return -1;
        int id = GetTimeId();
        family[id] = new EveryHandleData(eHandle, t);
        return id;
    }

    /// <summary>
    /// The caller decides when a pass is due and moves its own mark afterwards. A handler added
    /// during the pass is not in the copy and waits for the next one.
    /// </summary>
    private void CallEvery(Dictionary<int, EveryHandleData> family, double t, long unitMs, float addTime)
    {
        if (family.Count == 0)
            return;
        everySnapshot.Clear();
        everySnapshot.AddRange(family);
        foreach ((int id, EveryHandleData data) in everySnapshot)
        {
            // Whole units left, fraction dropped: deadline 10500 at time 8000 with unit 1000 gives
            // 2. A handler without a deadline gets 0.
            int left = completeTimes.TryGetValue(id, out double deadLine) ? (int)((long)(deadLine - t) / unitMs) : 0;
            data.Call(id, left, addTime);
        }
        everySnapshot.Clear();
    }
}
