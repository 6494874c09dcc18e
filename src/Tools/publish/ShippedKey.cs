using System.Security.Cryptography;
using Velk.Tools.Sign;

namespace Velk.Tools.Publish;

/// <summary>
/// The public key players' executables ship, and the check that a key pair is its pair: a
/// publish signed with any other key is refused by every player of that server.
/// </summary>
public sealed record ShippedKey(string PublicKeyPem, string Source)
{
    /// <summary>
    /// release.json's "publicKey" file when it names one, else the public half of the
    /// repository's own key pair (keys/), which the build ships beside the executable; null when
    /// neither exists yet (the first build makes the pair).
    /// </summary>
    /// <exception cref="PublishException">The named file is missing or holds no usable key.</exception>
    public static ShippedKey? Expected(ReleaseSettings release, string contentFolder, string? repositoryRoot)
    {
        ArgumentNullException.ThrowIfNull(release);
        if (!string.IsNullOrWhiteSpace(release.PublicKey))
        {
            string path = Path.GetFullPath(Path.Combine(contentFolder, release.PublicKey));
            if (!File.Exists(path))
                throw new PublishException($"{Path.Combine(contentFolder, ReleaseSettings.FileName)}: \"publicKey\" names {path}, which does not exist.");
            string pem = File.ReadAllText(path);
            _ = PublicKeyBytes(pem) ?? throw new PublishException($"{path}: not a usable public key (\"publicKey\" of release.json).");
            return new ShippedKey(pem, path);
        }
        if (repositoryRoot is null)
            return null;
        string own = Path.Combine(RepositoryLayout.KeysFolder(repositoryRoot), SignCommand.PrivateKeyFileName);
        if (!File.Exists(own))
            return null;
        using ECDsa key = ReadPrivate(own);
        return new ShippedKey(key.ExportSubjectPublicKeyInfoPem(), own);
    }

    /// <summary>Refuses a key folder whose private key is missing or is not this key's pair.</summary>
    /// <exception cref="PublishException">The message names both keys and the fix.</exception>
    public void Check(string keysFolder)
    {
        string privatePath = Path.Combine(keysFolder, SignCommand.PrivateKeyFileName);
        if (!File.Exists(privatePath))
            throw new PublishException($"{privatePath}: not found. Players' executables check the game with the key of {Source}; pass --keys with that key pair's folder "
                + $"(or name the key the executables ship in \"publicKey\" of release.json).");
        using ECDsa key = ReadPrivate(privatePath);
        if (!IsPublicKeyOf(PublicKeyPem, key))
            throw new PublishException($"{privatePath}: its public key is not the one players' executables ship ({Source}), so every player would refuse what this publish signs. "
                + "Pass --keys with the shipped key's pair, or name the new key in \"publicKey\" of release.json and ship it with a new executable.");
    }

    /// <summary>The private key of a PEM file; a file that holds none is a publish error naming it.</summary>
    internal static ECDsa ReadPrivate(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            return key;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new PublishException($"{path}: not a usable private key ({ex.Message}).", ex);
        }
    }

    /// <summary>Compares the keys themselves, so a re-wrapped or re-encoded PEM of the same key still matches.</summary>
    internal static bool IsPublicKeyOf(string pem, ECDsa key) =>
        PublicKeyBytes(pem) is { } expected && expected.AsSpan().SequenceEqual(key.ExportSubjectPublicKeyInfo());

    private static byte[]? PublicKeyBytes(string pem)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            return key.ExportSubjectPublicKeyInfo();
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            return null;
        }
    }
}
