namespace ZELSDK;

/// <summary>The analytics layer's state in one world: the report manager and its switches, and the time module's clock.</summary>
internal sealed class AnalyticsState
{
    public ReportManager? Reports;
    public UseReportType UseReportType = UseReportType.ALL;
    public int ModeLevel;

    public TimeModule? Time;
    public bool IsLookVideo;
    public DateTime StartTime = TimeModule.defaultTime;
    public DateTime Now;
    public bool IsInit;
    public double TimeDifference;

    public static AnalyticsState Current => Velk.ShellPart<AnalyticsState>.Current;
}
