using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velk.Tools.Publish;

/// <summary>
/// content/release.json: the application version the version service announces, the resource
/// versions of the packaged and the remote copy, the platforms to publish for, and what the
/// packaged copy ships differently (files left to the download, an overlay of older sources).
/// </summary>
public sealed class ReleaseSettings
{
    public const string FileName = "release.json";

    /// <summary>The platform folder names the shell uses (<see cref="AppSetting.PlatformName"/>).</summary>
    public static readonly IReadOnlyList<string> KnownPlatforms = ["Android", "iOS", "Windows", "OSX", "WebGL"];

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The newest application version; the installed one must not order before it, or the shell asks for a package update.</summary>
    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>Resource version of the built-in list shipped beside the executable.</summary>
    public int PackagedResVersion { get; set; } = 1;

    /// <summary>Resource version on the server; 0 means one above the packaged version.</summary>
    public int RemoteResVersion { get; set; }

    public List<string> Platforms { get; set; } = KnownPlatforms.ToList();

    /// <summary>
    /// Resource list names the packaged copy leaves out, so the first start downloads them; "*"
    /// and "?" match within a name ("*/chapter8/*" is everything of a chapter's folders).
    /// </summary>
    public List<string> RemoteOnly { get; set; } = new();

    /// <summary>
    /// A folder (relative to the content folder) laid out like content/ whose bundles/ files
    /// replace files of the same bundle folders in the packaged copy: the older state the
    /// executable ships with. Empty: the packaged bundles equal the remote ones.
    /// </summary>
    public string? PackagedOverlay { get; set; }

    /// <summary>
    /// Further addresses that serve the same remote/ folder (a second CDN, a mirror), written into
    /// every version record as "FallbackResURLs": the shell turns to them, in order, when the
    /// first host fails. Each is the folder's address, as for --res-url.
    /// </summary>
    public List<string> FallbackResUrls { get; set; } = new();

    /// <summary>
    /// The release version service's address that a player build (<c>velk-res player</c>) asks,
    /// ending with "/"; empty: the shell's default.
    /// </summary>
    public string? ReleaseServer { get; set; }

    /// <summary>
    /// The public key players' executables check the game with: a PEM file, relative to the
    /// content folder. Empty: the public half of the repository's own key pair (keys/), the one
    /// the build ships beside the executable. Publish refuses any other key pair.
    /// </summary>
    public string? PublicKey { get; set; }

    /// <summary>The application package offered to older installs; null: none is offered.</summary>
    public PackageSettings? Package { get; set; }

    /// <summary>Whether <paramref name="pattern"/> of <see cref="RemoteOnly"/> names <paramref name="name"/>.</summary>
    public static bool Matches(string pattern, string name) =>
        pattern.AsSpan().IndexOfAny('*', '?') < 0
            ? string.Equals(pattern, name, StringComparison.Ordinal)
            : System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(pattern, name, ignoreCase: false);

    /// <summary>Whether the packaged copy leaves <paramref name="name"/> to the download.</summary>
    public bool IsRemoteOnly(string name) => RemoteOnly.Any(p => Matches(p, name));

    [JsonIgnore]
    public int EffectiveRemoteResVersion => RemoteResVersion == 0 ? PackagedResVersion + 1 : RemoteResVersion;

    /// <summary>Reads and checks <paramref name="path"/>.</summary>
    /// <exception cref="PublishException">The file is missing, not valid JSON, or its values do not fit together.</exception>
    public static ReleaseSettings Load(string path)
    {
        if (!File.Exists(path))
            throw new PublishException($"{path}: not found; it holds the application and resource versions to publish (see content/README.md).");
        ReleaseSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<ReleaseSettings>(File.ReadAllText(path), Options);
        }
        catch (JsonException ex)
        {
            throw new PublishException($"{path}: not valid release settings: {ex.Message}", ex);
        }
        if (settings is null)
            throw new PublishException($"{path}: holds no settings.");
        settings.Check(path);
        return settings;
    }

    private void Check(string path)
    {
        if (string.IsNullOrWhiteSpace(AppVersion) || AppVersion.Contains('|'))
            throw new PublishException($"{path}: \"appVersion\" must be a version text such as \"1.0.0\".");
        // 0 marks a list written in the middle of an update; the shell would download everything again.
        if (PackagedResVersion < 1)
            throw new PublishException($"{path}: \"packagedResVersion\" must be 1 or more (0 marks an unfinished update).");
        if (EffectiveRemoteResVersion < PackagedResVersion)
            throw new PublishException($"{path}: \"remoteResVersion\" ({EffectiveRemoteResVersion}) is below \"packagedResVersion\" ({PackagedResVersion}).");
        if (Platforms.Count == 0)
            throw new PublishException($"{path}: \"platforms\" is empty.");
        foreach (string platform in Platforms)
        {
            if (!KnownPlatforms.Contains(platform, StringComparer.Ordinal))
                throw new PublishException($"{path}: unknown platform \"{platform}\"; use {string.Join(", ", KnownPlatforms)} (spelled so).");
        }
        if (Platforms.Distinct(StringComparer.Ordinal).Count() != Platforms.Count)
            throw new PublishException($"{path}: a platform is listed twice.");
        if (!string.IsNullOrEmpty(ReleaseServer)
            && (!Uri.TryCreate(ReleaseServer, UriKind.Absolute, out Uri? server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps) || server.Query.Length > 0 || server.Fragment.Length > 0))
            throw new PublishException($"{path}: \"releaseServer\" holds '{ReleaseServer}', which is not the http:// or https:// address of a version service.");
        Package?.Check(path);
        foreach (string address in FallbackResUrls)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
                throw new PublishException($"{path}: \"fallbackResUrls\" holds '{address}', which is not the http:// or https:// address of a copy of remote/.");
        }
    }
}
