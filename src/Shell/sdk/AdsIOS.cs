namespace ZELSDK;

/// <summary>The iOS build has no advertising calls.</summary>
public static class AdsIOS
{
}
