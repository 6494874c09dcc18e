using System.Text.Json;

namespace Velk.Tools.Publish;

/// <summary>
/// The served folder's "versions.json": one version record per platform, its resources under
/// the platform's folder (a relative "ResURL" that the dev server resolves against the address
/// it was asked on, so the file works on any port).
/// </summary>
public static class VersionRecordsWriter
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public static string Write(ReleaseSettings release, int resVersion)
    {
        List<VersionInfo> records = release.Platforms.Select(platform => new VersionInfo
        {
            Platform = platform,
            AppVersion = release.AppVersion,
            ResVersion = resVersion,
            IsForcedUpdate = false,
            IsAPPDownLoad = false,
            ApkState = 0,
            ResURL = platform + "/",
            AppDownloadURL = string.Empty,
            ServState = 0,
            LoginUrl = string.Empty,
        }).ToList();
        return JsonSerializer.Serialize(records, Options).ReplaceLineEndings("\n") + "\n";
    }
}
