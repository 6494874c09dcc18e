namespace ZELSDK;

public static class SdkDefine
{
    /// <summary>The publisher SDK's Java bridge class.</summary>
    public const string AdsClassName = "zov.evozed.irad.udoza.DIRIZEVozo";

    /// <summary>Seconds between the report manager's play-time reports.</summary>
    public const int ReportIntervalTimes = 30;
}
