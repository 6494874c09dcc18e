using System.Text.Json;

namespace Velk.Tools.Publish;

/// <summary>
/// The version records of a publish: the served folder's "versions.json" for the dev server
/// (all platforms in one array), and one static reply per platform under "versions/", which
/// any static web server hands out for the version request by its "pf" argument (see
/// deploy/nginx). The resource address is "&lt;Platform&gt;/" relative to the service unless a
/// public address is given.
/// </summary>
public static class VersionRecordsWriter
{
    /// <summary>The folder of remote/ holding the static replies, "&lt;Platform&gt;.json" each.</summary>
    public const string RepliesFolderName = "versions";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    /// <param name="sealer">Signs each record (the member "Signed"); null leaves them unsigned.</param>
    public static string Write(ReleaseSettings release, int resVersion, string? resUrl = null, RecordSealer? sealer = null) =>
        Json(release.Platforms.Select(platform => Sealed(Record(release, platform, resVersion, resUrl), sealer)).ToList());

    /// <summary>The reply to a version request from <paramref name="platform"/>: its record as one object.</summary>
    public static string WriteReply(ReleaseSettings release, string platform, int resVersion, string? resUrl = null, RecordSealer? sealer = null) =>
        Json(Sealed(Record(release, platform, resVersion, resUrl), sealer));

    private static VersionInfo Sealed(VersionInfo record, RecordSealer? sealer) => sealer is null ? record : sealer.Seal(record);

    /// <summary>Where the static reply of <paramref name="platform"/> lives under remote/.</summary>
    public static string ReplyPath(string remoteFolder, string platform) => Path.Combine(remoteFolder, RepliesFolderName, platform + ".json");

    private static VersionInfo Record(ReleaseSettings release, string platform, int resVersion, string? resUrl) => new()
    {
        Platform = platform,
        AppVersion = release.AppVersion,
        ResVersion = resVersion,
        IsForcedUpdate = release.Package?.ForcedUpdate ?? false,
        IsAPPDownLoad = release.Package?.InAppDownload ?? false,
        ApkState = 0,
        ResURL = resUrl is null ? platform + "/" : resUrl.TrimEnd('/') + "/" + platform + "/",
        AppDownloadURL = release.Package?.Url ?? string.Empty,
        AppPackageLength = release.Package?.Length,
        AppPackageSHA256 = release.Package?.Sha256,
        ServState = 0,
        LoginUrl = string.Empty,
        // Left out when there are none, so the records read as they always did.
        FallbackResURLs = release.FallbackResUrls.Count == 0 ? null : release.FallbackResUrls.Select(a => a.TrimEnd('/') + "/" + platform + "/").ToArray(),
    };

    private static string Json<T>(T value) => JsonSerializer.Serialize(value, Options).ReplaceLineEndings("\n") + "\n";
}
