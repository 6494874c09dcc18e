using System.Security.Cryptography;
using Velk.Tools.Sign;

namespace Velk.Tools.Publish;

/// <summary>
/// The game assembly's signature under the development key of <c>velk-res sign</c>. ECDSA
/// signatures differ on every signing, so a "&lt;assembly&gt;.sig" that still verifies for the
/// same bytes and key is reused: an unchanged assembly keeps an unchanged hot-fix bundle, and
/// players are not made to download it again.
/// </summary>
public static class DevSignature
{
    public sealed record Result(byte[] Signature, string PublicKeyPem, bool Reused);

    /// <param name="shippedPublicKeyPath">The public key already shipped beside the executable, if any: the key pair must match it.</param>
    /// <param name="dryRun">Writes neither a key pair nor a signature file; a missing key is stood in for by a throwaway one.</param>
    /// <exception cref="PublishException">The key pair does not fit the shipped public key, or cannot be read; the message names the fix.</exception>
    public static Result For(string assemblyPath, string keysFolder, string? shippedPublicKeyPath = null, bool dryRun = false) =>
        For(File.ReadAllBytes(assemblyPath), assemblyPath + HotFixSignature.SignatureExtension, keysFolder, shippedPublicKeyPath, dryRun);

    /// <summary>The same for the bytes that ship, their signature kept in <paramref name="signaturePath"/> for the next publish.</summary>
    public static Result For(byte[] assembly, string signaturePath, string keysFolder, string? shippedPublicKeyPath = null, bool dryRun = false)
    {
        string privatePath = Path.Combine(keysFolder, SignCommand.PrivateKeyFileName);
        string? shipped = shippedPublicKeyPath is not null && File.Exists(shippedPublicKeyPath) ? File.ReadAllText(shippedPublicKeyPath) : null;
        if (!File.Exists(privatePath))
        {
            // Making a new pair here would sign the game with a key no shipped executable accepts.
            if (shipped is not null)
                throw new PublishException($"{privatePath}: not found, but {shippedPublicKeyPath} is shipped beside the executable and only that key pair's private half signs a game it loads. "
                    + $"Put the private key back into {keysFolder}, or, to ship a new key with a new executable, delete {shippedPublicKeyPath} first.");
            if (dryRun)
            {
                using var throwaway = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                return new Result(HotFixSignature.Sign(assembly, throwaway), throwaway.ExportSubjectPublicKeyInfoPem(), Reused: false);
            }
            return SignAndWrite();
        }

        using ECDsa key = ShippedKey.ReadPrivate(privatePath);
        string publicPem = key.ExportSubjectPublicKeyInfoPem();
        if (shipped is not null && !ShippedKey.IsPublicKeyOf(shipped, key))
            throw new PublishException($"{privatePath}: its public key differs from {shippedPublicKeyPath}, the one shipped beside the executable, which would refuse a game signed with it. "
                + $"Put back the key pair that made the shipped key, or, to ship a new key with a new executable, delete {shippedPublicKeyPath} first.");
        if (File.Exists(signaturePath))
        {
            byte[] existing = File.ReadAllBytes(signaturePath);
            if (HotFixSignature.Verify(assembly, existing, publicPem))
                return new Result(existing, publicPem, Reused: true);
        }
        if (dryRun)
            return new Result(HotFixSignature.Sign(assembly, key), publicPem, Reused: false);
        return SignAndWrite();

        Result SignAndWrite()
        {
            string work = Path.Combine(Path.GetTempPath(), "velk-res-publish", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(work);
            try
            {
                SignCommand.Result signed = SignCommand.SignBytes(assembly, signaturePath, keysFolder, Path.Combine(work, HotFixSignature.PublicKeyFileName));
                return new Result(File.ReadAllBytes(signed.SignaturePath), File.ReadAllText(signed.PublicKeyPath), Reused: false);
            }
            finally
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }
}
