namespace ZELSDK;

/// <summary>Which kinds of events the report manager sends.</summary>
public enum UseReportType
{
    OldReport = 0,
    NewReport = 1,
    ALL = 2,
}
