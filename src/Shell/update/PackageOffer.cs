using System.Globalization;
using System.Security.Cryptography;

namespace Velk;

/// <summary>
/// What a package download may fetch and must deliver: an http or https address, no more bytes
/// than the record's length, and, in a release run, exactly that length and SHA-256.
/// </summary>
public readonly record struct PackageOffer(long? Length, string? Sha256, long MaxBytes, string? Refusal)
{
    /// <summary>The offer of <paramref name="record"/> for <paramref name="url"/>; <see cref="Refusal"/> says why none is made.</summary>
    public static PackageOffer Of(VersionInfo record, string url, bool mustBeVouchedFor)
    {
        ArgumentNullException.ThrowIfNull(record);
        long? length = record.AppPackageLength is > 0 ? record.AppPackageLength : null;
        string? sha256 = record.AppPackageSHA256;
        if (!ServerAddress.IsWeb(url))
            return new PackageOffer(length, sha256, 0, "the package address is not an http or https address: \"" + url + "\"");
        if (sha256 is not null && !IsSha256Text(sha256))
            return new PackageOffer(length, sha256, 0, "the record's package SHA-256 is not 64 lower-case hexadecimal digits");
        if (mustBeVouchedFor && (length is null || sha256 is null))
            return new PackageOffer(length, sha256, 0, "the record names no package length and SHA-256");
        return new PackageOffer(length, sha256, length ?? UpdateLimits.PackageMaxBytes, null);
    }

    /// <summary>Why a downloaded package of <paramref name="fileLength"/> bytes is not installed, or null.</summary>
    public string? RefusalOf(ulong fileLength, ulong expectedLength, string? fileSha256)
    {
        if (fileLength == 0)
            return "the package is empty";
        if (fileLength != expectedLength)
            return string.Create(CultureInfo.InvariantCulture, $"the package has {fileLength} bytes, not the {expectedLength} expected");
        if (Sha256 is not null && !string.Equals(fileSha256, Sha256, StringComparison.Ordinal))
            return "the package's SHA-256 " + fileSha256 + " is not the record's " + Sha256;
        return null;
    }

    /// <summary>SHA-256 of a file as 64 lower-case hexadecimal digits; null when it cannot be read. Safe off the frame.</summary>
    public static string? Sha256Of(string path)
    {
        try
        {
            using FileStream stream = File.OpenRead(path);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsSha256Text(string text) =>
        text.Length == 64 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
