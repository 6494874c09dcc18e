namespace Velk;

/// <summary>
/// The member "Signed" of a version record: the record's JSON as the publisher wrote it, in
/// Base64, and the signature of those bytes, in Base64. Text inside the JSON, so whatever serves
/// or re-formats the reply leaves the signed bytes as they are.
/// </summary>
public class RecordSignature
{
    /// <summary>Base64 of the UTF-8 bytes of the record's JSON object, without this member.</summary>
    public string? Record { get; set; }

    /// <summary>Base64 of the ECDSA P-256 / SHA-256 signature (IEEE P1363, 64 bytes) of those bytes.</summary>
    public string? Signature { get; set; }
}
