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

    public static Result For(string assemblyPath, string keysFolder)
    {
        byte[] assembly = File.ReadAllBytes(assemblyPath);
        string privatePath = Path.Combine(keysFolder, SignCommand.PrivateKeyFileName);
        string signaturePath = assemblyPath + HotFixSignature.SignatureExtension;
        if (File.Exists(privatePath) && File.Exists(signaturePath))
        {
            string publicPem;
            try
            {
                using var key = ECDsa.Create();
                key.ImportFromPem(File.ReadAllText(privatePath));
                publicPem = key.ExportSubjectPublicKeyInfoPem();
            }
            catch (Exception ex) when (ex is CryptographicException or ArgumentException)
            {
                throw new PublishException($"{privatePath}: not a usable private key ({ex.Message}).", ex);
            }
            byte[] existing = File.ReadAllBytes(signaturePath);
            if (HotFixSignature.Verify(assembly, existing, publicPem))
                return new Result(existing, publicPem, Reused: true);
        }
        string work = Path.Combine(Path.GetTempPath(), "velk-res-publish", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            SignCommand.Result signed = SignCommand.SignAssembly(assemblyPath, keysFolder, Path.Combine(work, HotFixSignature.PublicKeyFileName));
            return new Result(File.ReadAllBytes(signed.SignaturePath), File.ReadAllText(signed.PublicKeyPath), Reused: false);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
