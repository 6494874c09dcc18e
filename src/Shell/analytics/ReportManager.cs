using Velk.Engine;
using ZELSDK.CashData;

namespace ZELSDK;

/// <summary>
/// Turns the game's progress into analytics events: old-style (id, label, count) and new-style
/// (event records as JSON), with the game and mode names, level numbers, durations from the time
/// module and the counters of the cached SDK data added, and level events checked for order.
/// </summary>
[NotContentComponent]
public sealed partial class ReportManager : Behaviour
{
    public const string NoModes = "None";
    private const string LevelModeSuffix = "LevelModel";

    public static ReportManager? Instance { get => AnalyticsState.Current.Reports; set => AnalyticsState.Current.Reports = value; }

    public static UseReportType useReportType { get => AnalyticsState.Current.UseReportType; set => AnalyticsState.Current.UseReportType = value; }

    /// <summary>Level number of the last level started; written into level-time and video records.</summary>
    public static int mode_Level { get => AnalyticsState.Current.ModeLevel; set => AnalyticsState.Current.ModeLevel = value; }

    // One cached record per class; a fresh record hands out the same object again.
    private readonly Dictionary<string, NewReportJsonProperties> dicJsonData = new(StringComparer.Ordinal);

    public int levelLoopTimer = -1;

    /// <summary>True between a level start and a level end.</summary>
    public bool EnterLvReport;

    public Dictionary<string, int> dicGameModelLoopTimer = new(StringComparer.Ordinal);

    public bool isUseOldReport => useReportType is UseReportType.OldReport or UseReportType.ALL;

    public bool isUseNewReport => useReportType is UseReportType.NewReport or UseReportType.ALL;

    private static string? GameName => SDKAppSetting.MineGameName;

    private static string ModeName => SDKAppSetting.mineGameModelName;

    private static bool HasModes => ModeName != NoModes;

    private static bool IsLevelMode => ModeName?.EndsWith(LevelModeSuffix, StringComparison.Ordinal) == true;

    protected override void Awake()
    {
        Instance = this;
        dicGameModelLoopTimer = new Dictionary<string, int>(StringComparer.Ordinal);
        CashDataUtility.ReadData();
    }

    /// <summary>
    /// The cached record of class <typeparamref name="T"/> (or, with <paramref name="IsNew"/> and a
    /// cached one present, a new uncached one), its game name set, cleared on request.
    /// </summary>
    public T GetNewReportJsonData<T>(bool ClearProperties, bool IsNew) where T : NewReportJsonProperties, new()
    {
        string key = typeof(T).Name;
        T record;
        if (dicJsonData.TryGetValue(key, out NewReportJsonProperties? cached) && cached is T typed)
        {
            record = IsNew ? new T() : typed;
        }
        else
        {
            record = new T();
            dicJsonData[key] = record;
        }
        record.game_name = GameName;
        if (ClearProperties)
            record.ClearProperties();
        return record;
    }

    private T Fresh<T>() where T : NewReportJsonProperties, new() => GetNewReportJsonData<T>(true, false);

    public void OnNewEvent<T>(T obj) where T : NewReportJsonProperties?
    {
        if (!isUseNewReport || obj is null)
            return;
        string id = obj.GetEventKey();
        string json = NewReportJson.ToJson(obj);
        EngineLog.Info("上报：OnNewEvent:key[" + id + "]--JsonProperties[" + json + "]");
        if (AppUserManager.Instance is { } users)
            users.OnNewEvent(id, json);
        else
            AppUserAndroid.OnNewEvent(id, json);
    }

    public void OnNewEventOnlyOnce<T>(T obj) where T : NewReportJsonProperties?
    {
        if (!isUseNewReport || obj is null)
            return;
        string id = obj.GetEventKey();
        string json = NewReportJson.ToJson(obj);
        EngineLog.Info("上报：OnNewEventOnlyOnce:key[" + id + "]--JsonProperties[" + json + "]");
        if (AppUserManager.Instance is { } users)
            users.OnNewEventOnlyOnce(id, json);
        else
            AppUserAndroid.OnNewEventOnlyOnce(id, json);
    }

    /// <summary>Sends any record: the hot-fix code's way to report events the shell knows nothing of.</summary>
    public void NewReportCustomize<T>(T JsonData) where T : NewReportJsonProperties? => OnNewEvent(JsonData);

    public void ReportEvent(string key, string? label, int count)
    {
        if (!isUseOldReport)
            return;
        EngineLog.InfoFormat("上报：ReportEvent:key[{0}]--label[{1}]--count[{2}]", key, label, count);
        AppUserAndroid.OnEvent(key, label!, count);
    }

    public void OnEvenToOnlyOnce(string event_id, string? label)
    {
        if (!isUseOldReport)
            return;
        EngineLog.Info("上报：OnEvenToOnlyOnce:key[" + event_id + "]--label[" + label + "]--count[1]");
        AppUserAndroid.OnEventOnlyOnce(event_id, label!, 1);
    }

    public void OnEvenToOnlyOnce(string event_id, string? label, int n)
    {
        if (!isUseOldReport)
            return;
        EngineLog.InfoFormat("上报：OnEvenToOnlyOnce:key[{0}]--label[{1}]--count[{2}]", event_id, label, n);
        AppUserAndroid.OnEventOnlyOnce(event_id, label!, n);
    }

    public void ReportGameTimes(string key, int ms, string? label)
    {
        if (!isUseOldReport)
            return;
        EngineLog.InfoFormat("调用代理层ReportGameTimes:key[{0}]--ms[{1}]--label[{2}]", key, ms, label);
        AppUserAndroid.OnDuration(key, label!, ms);
    }

    /// <summary>A 30-second play-time timer: real time outside videos, part periods on focus loss.</summary>
    private static int AddReportTimer(Action<int> action) =>
        TimeModule.Instance.AddLoopTimer(SdkDefine.ReportIntervalTimes, true, false, true, action);

    public void TrackVideo(int type)
    {
    }
}
