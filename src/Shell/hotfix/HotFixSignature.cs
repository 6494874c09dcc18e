using System.Security.Cryptography;

namespace Velk;

/// <summary>
/// The signature of the game assembly: ECDSA P-256 over SHA-256 of its bytes (IEEE P1363 form,
/// 64 bytes). The shell's public key is a setting whose default is the PEM file
/// <see cref="PublicKeyFileName"/> beside the executable; <c>velk-res sign</c> writes that file.
/// </summary>
public static class HotFixSignature
{
    public const string PublicKeyFileName = "HotFix_Morvel.pub.pem";
    public const string SignatureExtension = ".sig";

    /// <summary>The PEM public key the current world's game assembly must verify against; null when none is set or shipped.</summary>
    public static string? PublicKeyPem
    {
        get
        {
            AppSettingState settings = ShellPart<AppSettingState>.Current;
            if (!settings.PublicKeyRead)
            {
                settings.PublicKeyRead = true;
                string path = Path.Combine(AppContext.BaseDirectory, PublicKeyFileName);
                settings.PublicKeyPem = File.Exists(path) ? File.ReadAllText(path) : null;
            }
            return settings.PublicKeyPem;
        }
        set
        {
            AppSettingState settings = ShellPart<AppSettingState>.Current;
            settings.PublicKeyPem = value;
            settings.PublicKeyRead = true;
        }
    }

    public static byte[] Sign(byte[] assembly, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(assembly, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Whether <paramref name="signature"/> is a valid P-256 signature of <paramref name="assembly"/> under <paramref name="publicKeyPem"/>.</summary>
    public static bool Verify(byte[] assembly, byte[]? signature, string? publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (signature is null || signature.Length == 0 || string.IsNullOrWhiteSpace(publicKeyPem))
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                return false;
            return key.VerifyData(assembly, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            return false;
        }
    }
}
