using System.Security.Cryptography;
using System.Text.Json;

namespace Velk;

/// <summary>
/// The version record's signature, under the key of the resource lists and the game assembly.
/// The signed bytes are those of <see cref="RecordSignature.Record"/> once Base64-decoded: a JSON
/// object with the record's keys. A release run takes the record from those bytes alone and for
/// its own platform only; the plain members beside them are for readers that know no signature.
/// The development source (see <see cref="ILRMgr.IsDevelopmentSource"/>) reads unsigned records.
/// </summary>
public static class SignedRecord
{
    /// <summary>Whether version records must carry a valid signature in this run.</summary>
    public static bool IsRequired => !ILRMgr.IsDevelopmentSource;

    /// <summary>
    /// The record to act on: <paramref name="served"/> itself when no signature is required,
    /// else the verified record it carries, which must be for <paramref name="platformName"/>.
    /// </summary>
    public static RecordOpening Open(VersionInfo served, bool signatureRequired, string? publicKeyPem, string platformName)
    {
        ArgumentNullException.ThrowIfNull(served);
        if (!signatureRequired)
            return new RecordOpening(served, null, false);
        if (served.Signed is not { Record: { Length: > 0 } record, Signature: { Length: > 0 } signature })
            return RecordOpening.Unverified("The version record is not signed");
        byte[] bytes;
        byte[] signatureBytes;
        try
        {
            bytes = Convert.FromBase64String(record);
            signatureBytes = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            return RecordOpening.Unverified("The version record's signature is not Base64");
        }
        if (!HotFixSignature.Verify(bytes, signatureBytes, publicKeyPem))
            return RecordOpening.Unverified("The version record's signature does not verify against the shell's public key");
        VersionInfo? signed;
        try
        {
            signed = JsonSerializer.Deserialize(bytes, UpdateJsonContext.Default.VersionInfo);
        }
        catch (JsonException)
        {
            signed = null;
        }
        if (signed is null)
            return RecordOpening.Unverified("The signed version record is not a record");
        signed.Signed = null;
        // A record signed for another platform names another platform's content.
        if (!string.Equals(signed.Platform, platformName, StringComparison.OrdinalIgnoreCase))
            return RecordOpening.Unverified("The signed version record is for the platform \"" + signed.Platform + "\"");
        return new RecordOpening(signed, null, false);
    }

    /// <summary>The member "Signed" for <paramref name="recordJson"/> (the record's JSON without it), signed with <paramref name="privateKey"/>.</summary>
    public static RecordSignature Seal(byte[] recordJson, ECDsa privateKey) => new()
    {
        Record = Convert.ToBase64String(recordJson),
        Signature = Convert.ToBase64String(HotFixSignature.Sign(recordJson, privateKey)),
    };
}

/// <summary>What opening a served record gave: the record to act on, or why there is none (it could not be verified).</summary>
public readonly record struct RecordOpening(VersionInfo? Record, string? Error, bool IsUnverified)
{
    public static RecordOpening Unverified(string error) => new(null, error, true);
}
