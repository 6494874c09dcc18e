using System.Text.Json;

namespace Velk.DevServer;

/// <summary>
/// The version-records file of a served folder ("versions.json"): a JSON array of version
/// records with the reply's keys, one per platform. A relative "ResURL" is resolved against the
/// server's own address (or the public address it is configured with), so one file serves on any
/// port.
/// </summary>
public static class VersionRecords
{
    public const string FileName = "versions.json";

    // Hand-edited files may carry comments and trailing commas.
    private static readonly DevServerJsonContext Json = new(new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    public static List<VersionInfo> Load(string path) =>
        JsonSerializer.Deserialize(File.ReadAllText(path), Json.ListVersionInfo)
        ?? throw new JsonException(path + " holds no records.");

    /// <summary>The record for <paramref name="platform"/> (ignoring case) as the reply, or null.</summary>
    public static VersionInfo? Reply(IEnumerable<VersionInfo> records, string platform, Uri requestBase)
    {
        VersionInfo? found = VersionReply.FindPlatform(records, platform);
        if (found is null)
            return null;
        string? Resolve(string? address) =>
            address is not null && !address.Contains("://", StringComparison.Ordinal) ? new Uri(requestBase, address.TrimStart('/')).ToString() : address;
        string? resUrl = Resolve(found.ResURL);
        return new VersionInfo
        {
            Platform = found.Platform,
            AppVersion = found.AppVersion,
            ResVersion = found.ResVersion,
            IsForcedUpdate = found.IsForcedUpdate,
            IsAPPDownLoad = found.IsAPPDownLoad,
            ApkState = found.ApkState,
            ResURL = resUrl,
            AppDownloadURL = found.AppDownloadURL,
            ServState = found.ServState,
            LoginUrl = found.LoginUrl,
            FallbackResURLs = found.FallbackResURLs?.Select(Resolve).OfType<string>().ToArray(),
            AppPackageLength = found.AppPackageLength,
            AppPackageSHA256 = found.AppPackageSHA256,
            // Passed on as it is: the signed copy keeps its relative addresses, which the shell resolves itself.
            Signed = found.Signed,
        };
    }
}
