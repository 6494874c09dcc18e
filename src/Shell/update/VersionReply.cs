using System.Globalization;
using System.Text.Json;

namespace Velk;

/// <summary>Reading the version service's reply and taking over what the shell keeps from it.</summary>
public static class VersionReply
{
    /// <summary>The body the service sends instead of a reply when it fails.</summary>
    public const string ErrorBody = "error";

    /// <summary>
    /// The start-up check's reading: one JSON object, unknown keys ignored. JSON null, a body
    /// that is not JSON at all, or keys of the wrong kind all give no record (the check then
    /// shows the platform error and retries, instead of stalling on an exception).
    /// </summary>
    public static VersionInfo? ReadRecord(string? body)
    {
        if (string.IsNullOrEmpty(body))
            return null;
        try
        {
            return JsonSerializer.Deserialize(body, UpdateJsonContext.Default.VersionInfo);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The records of a reply read as an array. A single object counts as a one-record array
    /// (the dev service answers with the record of the asking platform); anything else, none.
    /// </summary>
    public static List<VersionInfo> ReadRecords(string? body)
    {
        var records = new List<VersionInfo>();
        if (string.IsNullOrEmpty(body))
            return records;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement item in doc.RootElement.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Object)
                        records.Add(item.Deserialize(UpdateJsonContext.Default.VersionInfo)!);
                }
            }
            else if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                records.Add(doc.RootElement.Deserialize(UpdateJsonContext.Default.VersionInfo)!);
            }
        }
        catch (JsonException)
        {
            records.Clear();
        }
        return records;
    }

    /// <summary>The first record whose platform equals <paramref name="platformName"/>, both lower-cased.</summary>
    public static VersionInfo? FindPlatform(IEnumerable<VersionInfo> records, string platformName)
    {
        string wanted = platformName.ToLowerInvariant();
        return records.FirstOrDefault(r => r.Platform is not null && r.Platform.ToLowerInvariant() == wanted);
    }

    /// <summary>Every trailing "/" removed and exactly one appended.</summary>
    public static string NormaliseResURL(string? resUrl) => (resUrl ?? string.Empty).TrimEnd('/') + "/";

    /// <summary>
    /// A resource address without a scheme ("Android/") taken relative to the version service's
    /// address, the way the dev server answers it: a static reply written once then works on any
    /// host. Absolute addresses, rooted paths and a missing service address stay as they are.
    /// </summary>
    public static string ResolveResURL(string resUrl, string? serviceUrl)
    {
        if (resUrl.Length == 0 || resUrl == "/" || Uri.TryCreate(resUrl, UriKind.Absolute, out _))
            return resUrl;
        if (!Uri.TryCreate(serviceUrl, UriKind.Absolute, out Uri? service) || (service.Scheme != Uri.UriSchemeHttp && service.Scheme != Uri.UriSchemeHttps))
            return resUrl;
        return new Uri(service, resUrl).ToString();
    }

    /// <summary>Normalises the record's resource address and copies the kept fields to <see cref="AppSetting"/>.</summary>
    public static void Apply(VersionInfo record)
    {
        record.ResURL = ResolveResURL(NormaliseResURL(record.ResURL), AppSetting.HTTPServerURL);
        AppSetting.ApkState = record.ApkState;
        AppSetting.IsForcedUpdate = record.IsForcedUpdate;
        AppSetting.ServState = record.ServState;
        AppSetting.HTTPLoginURL = record.LoginUrl;
        AppSetting.IsAPPDownLoad = record.IsAPPDownLoad;
    }

    /// <summary>
    /// Whether the installed package is older than the offered one: a culture-aware text
    /// comparison (so 1.0.10 orders before 1.0.9); a missing offer is never newer.
    /// </summary>
    public static bool IsInstalledOlder(string installedVersion, string? appVersion) =>
        appVersion is not null && string.Compare(installedVersion, appVersion, CultureInfo.CurrentCulture, CompareOptions.None) < 0;
}
