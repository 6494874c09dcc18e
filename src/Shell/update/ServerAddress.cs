namespace Velk;

/// <summary>
/// Addresses a server hands the shell (resource hosts, the package address) lead to the network
/// only: a file address or a rooted path would make the shell read the player's own files.
/// </summary>
public static class ServerAddress
{
    /// <summary>Whether <paramref name="address"/> is an absolute http:// or https:// address with a host.</summary>
    public static bool IsWeb(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && (address!.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
}
