namespace Velk;

/// <summary>
/// The remote resource list's signature: the file "ABFiles.txt.sig" beside the list, ECDSA P-256
/// over SHA-256 of the list's exact bytes, under the same key as the game assembly. The list's own
/// format is unchanged. A verified list vouches for every file's MD5 and size, the game assembly's
/// bundle included; refusing a list older than the local one keeps an older, validly signed build
/// from coming back. The development source (see <see cref="ILRMgr.IsDevelopmentSource"/>) reads
/// unsigned lists, as it loads an unsigned game assembly.
/// </summary>
public static class SignedList
{
    public const string SignatureFileName = AppSetting.ABFiles + HotFixSignature.SignatureExtension;

    /// <summary>The error of a list whose signature is there but does not verify (changed, or signed with another key).</summary>
    public const string NotVerifiedError = "The resource list's signature does not verify against the shell's public key";

    /// <summary>Whether remote lists must carry a valid signature in this run.</summary>
    public static bool IsRequired => !ILRMgr.IsDevelopmentSource;

    /// <summary>
    /// Checks and parses a remote list's bytes: its signature when <paramref name="publicKeyPem"/>
    /// is given (null: unsigned lists are accepted), then its format, then that its header version
    /// is at least <paramref name="versionFloor"/>. Touches no shell state, so it runs off the frame.
    /// </summary>
    public static ListReading Read(byte[] list, byte[]? signature, bool signatureRequired, string? publicKeyPem, int versionFloor)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (signatureRequired && !HotFixSignature.Verify(list, signature, publicKeyPem))
        {
            return ListReading.Failed(signature is null || signature.Length == 0
                ? "The resource list is not signed"
                : NotVerifiedError);
        }
        ListReading reading = ListReading.Parse(list, isStreaming: false);
        if (reading.List is { } parsed && parsed.Version < versionFloor)
            return ListReading.Failed("The resource list's version " + parsed.Version + " is older than the local version " + versionFloor);
        return reading;
    }
}
