namespace ZELSDK;

/// <summary>The iOS build has no user-service calls.</summary>
public static class AppUserIOS
{
}
