namespace ZELSDK.CashData;

/// <summary>How often one guide was started, or completed and skipped.</summary>
public sealed class GuideCashData
{
    public int guideId;
    public int count;
}
