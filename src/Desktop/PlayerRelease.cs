using System.Reflection;

namespace Velk.Desktop;

/// <summary>
/// What <c>velk-res player</c> bakes into a player build from content/release.json and the
/// runtime it builds for: the release server's address and the content platform. A development
/// build carries neither.
/// </summary>
public static class PlayerRelease
{
    /// <summary>Whether this executable is a player build (no built-in server).</summary>
#if VELK_PLAYER
    public const bool IsPlayerBuild = true;
#else
    public const bool IsPlayerBuild = false;
#endif

    /// <summary>The release version service's address, ending with "/"; null when none was baked in.</summary>
    public static string? ServerAddress
    {
        get
        {
            string? value = Metadata("VelkReleaseServer");
            return value is null ? null : value.EndsWith('/') ? value : value + "/";
        }
    }

    /// <summary>The one platform whose packaged copy the build ships; null in a development build.</summary>
    public static string? ContentPlatform => Metadata("VelkContentPlatform");

    private static string? Metadata(string key)
    {
        string? value = typeof(PlayerRelease).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
        return string.IsNullOrWhiteSpace(value) ? null : value;
    }
}
