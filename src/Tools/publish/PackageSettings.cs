using System.Security.Cryptography;
using System.Text.Json.Serialization;

namespace Velk.Tools.Publish;

/// <summary>
/// The "package" of content/release.json: the application package the version records offer to
/// installs older than "appVersion". Its length and SHA-256 go into every (signed) record, and a
/// shell installs no package that differs from them.
/// </summary>
public sealed class PackageSettings
{
    /// <summary>Where players get the package (in-app download) or its store page (forced update): an http:// or https:// address.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>The package file itself, relative to the content folder; required for the in-app download.</summary>
    public string? File { get; set; }

    /// <summary>Older installs download <see cref="File"/> from <see cref="Url"/> and hand it to the installer.</summary>
    public bool InAppDownload { get; set; }

    /// <summary>Older installs must update: without <see cref="InAppDownload"/>, <see cref="Url"/> opens in the browser and the game quits.</summary>
    public bool ForcedUpdate { get; set; }

    [JsonIgnore]
    public long? Length { get; private set; }

    [JsonIgnore]
    public string? Sha256 { get; private set; }

    /// <summary>Checks the settings and reads the file's length and SHA-256.</summary>
    /// <exception cref="PublishException">The address is not a web address, or the file is missing where it is needed.</exception>
    internal void Check(string releasePath)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new PublishException($"{releasePath}: \"package\".\"url\" is '{Url}', not an http:// or https:// address; shells take no other.");
        if (InAppDownload && string.IsNullOrEmpty(File))
            throw new PublishException($"{releasePath}: \"package\".\"inAppDownload\" needs \"file\", the package whose length and SHA-256 the records name.");
        if (string.IsNullOrEmpty(File))
            return;
        string path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(releasePath))!, File);
        if (!System.IO.File.Exists(path))
            throw new PublishException($"{releasePath}: \"package\".\"file\" names {path}, which does not exist.");
        using FileStream stream = System.IO.File.OpenRead(path);
        Length = stream.Length;
        Sha256 = Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
