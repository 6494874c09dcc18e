using System.Security.Cryptography;
using Velk.Tools.Sign;

namespace Velk.Tools.Publish;

/// <summary>
/// Signs a remote "ABFiles.txt" with the development key: "ABFiles.txt.sig" beside it, the scheme
/// of the game assembly's signature. A signature from the last publish that still verifies for the
/// same bytes is kept, so the same inputs give the same files.
/// </summary>
public static class ListSignature
{
    /// <param name="previousSignaturePath">The list's signature in the folder this publish replaces, if any.</param>
    /// <exception cref="PublishException">The development key cannot be read.</exception>
    public static byte[] For(byte[] list, string keysFolder, string? previousSignaturePath)
    {
        string privatePath = Path.Combine(keysFolder, SignCommand.PrivateKeyFileName);
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(privatePath));
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException or IOException)
        {
            throw new PublishException($"{privatePath}: not a usable private key to sign the resource lists ({ex.Message}).", ex);
        }
        if (previousSignaturePath is not null && File.Exists(previousSignaturePath))
        {
            byte[] previous = File.ReadAllBytes(previousSignaturePath);
            if (HotFixSignature.Verify(list, previous, key.ExportSubjectPublicKeyInfoPem()))
                return previous;
        }
        return HotFixSignature.Sign(list, key);
    }
}
