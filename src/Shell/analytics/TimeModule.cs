using Velk.Engine;

namespace ZELSDK;

/// <summary>
/// The SDK bridge's clock and timers: loop timers on frame time (play-time reports), wall-clock
/// deadlines and periodic handlers, and frame-clock timers. All four families share one id
/// counter. Time values are milliseconds since <see cref="startTime"/>, shifted by the server
/// offset once <see cref="SetServerTime"/> has been called.
/// </summary>
[NotContentComponent]
public sealed partial class TimeModule : Behaviour
{
    public const string ObjectName = "TimeModule";

    public static TimeModule? _instance { get => AnalyticsState.Current.Time; set => AnalyticsState.Current.Time = value; }

    /// <summary>True while a rewarded video plays: real-time loop timers stand still.</summary>
    public static bool IsLookVideo { get => AnalyticsState.Current.IsLookVideo; set => AnalyticsState.Current.IsLookVideo = value; }

    public static readonly DateTime defaultTime = new(1970, 1, 1, 8, 0, 0);
    public static DateTime startTime { get => AnalyticsState.Current.StartTime; set => AnalyticsState.Current.StartTime = value; }
    public static DateTime now { get => AnalyticsState.Current.Now; set => AnalyticsState.Current.Now = value; }
    public static bool isInit { get => AnalyticsState.Current.IsInit; set => AnalyticsState.Current.IsInit = value; }
    public static double timeDifference { get => AnalyticsState.Current.TimeDifference; set => AnalyticsState.Current.TimeDifference = value; }

    internal double lastTime;
    internal double lastMillisecond;
    internal double lastMinute;
    internal int timeId;
    internal double engineRealTime;

    public static TimeModule Instance
    {
        get
        {
            AnalyticsState state = AnalyticsState.Current;
            if (state.Time == null)
            {
                SceneObject holder = SceneObject.Find(ObjectName) ?? new SceneObject(ObjectName);
                state.Time = holder.GetComponent<TimeModule>() ?? holder.AddComponent<TimeModule>();
                DontDestroyOnLoad(holder);
            }
            return state.Time!;
        }
    }

    protected override void Awake()
    {
        startTime = defaultTime;
        timeId = 0;
        lastTime = 0;
        lastMinute = 0;
    }

    protected override void Update()
    {
        now = WallNow();
        engineRealTime = SceneObject.World.Time.RealTimeSinceStart;
        Check(now);
        CheckLoopTimer(Time.DeltaTime, Time.UnscaledDeltaTime);
        CheckEngineTimer();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        EngineLog.Info("TimeModule 应用焦点：" + (hasFocus ? "True" : "False"));
        if (!IsLookVideo)
            GamePause(!hasFocus);
    }

    protected override void OnDestroy() => ClearTimer();

    /// <summary>Milliseconds from the time base to <paramref name="t"/>, plus the server offset.</summary>
    public double GetTime(DateTime t) => (t - startTime).TotalMilliseconds + timeDifference;

    public double GetNowTime()
    {
        now = WallNow();
        return GetTime(now);
    }

    /// <summary>Whole seconds since the time base, without the server offset.</summary>
    public int GetNowTimeInt()
    {
        now = WallNow();
        return (int)(now - startTime).TotalSeconds;
    }

    public long GetNowTimeLong()
    {
        now = WallNow();
        return (long)(now - startTime).TotalSeconds;
    }

    public double RealtimeSinceStartup() => engineRealTime * 1000;

    /// <summary>Aligns the time values with the server's; <paramref name="t"/> is server time in seconds.</summary>
    public void SetServerTime(double t)
    {
        if (!isInit)
        {
            lastTime = 0;
            isInit = true;
        }
        now = WallNow();
        timeDifference = t * 1000 - (now - startTime).TotalMilliseconds;
    }

    /// <summary>Whole seconds from the time base to the local midnight that ends today.</summary>
    public static int GetToDayZeroTime() => (int)(WallNow().Date.AddDays(1) - startTime).TotalSeconds;

    public static int GetNextDayTwoTime() => (int)(WallNow().Date.AddDays(2) - startTime).TotalSeconds;

    public static void SetStartTime(int year, int month, int day) => startTime = new DateTime(year, month, day);

    public int GetTimeId() => ++timeId;

    /// <summary>The wall-clock checks without the frame-driven timers, for an outside tick.</summary>
    public void CheckTime(DateTime t, float realTimeSeconds)
    {
        engineRealTime = realTimeSeconds;
        Check(t);
    }

    /// <summary>Empties every active timer and resets the counters.</summary>
    public void ClearTimer()
    {
        completeHandles.Clear();
        completeTimes.Clear();
        everySecondHandles.Clear();
        everyMillisecondHandles.Clear();
        everyMinuteHandles.Clear();
        loopTimerRemoveID.Clear();
        loopTimers.Clear();
        dicEngineTimer.Clear();
        dicEverySecondTimer.Clear();
        dicEveryMinuteTimer.Clear();
        timeId = 0;
        lastTime = 0;
        lastMinute = 0;
    }

    private static DateTime WallNow() =>
        Velk.RunningWorld.Require("The time module's wall clock").WallClock.Now;
}
