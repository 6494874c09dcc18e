using System.Security.Cryptography;
using System.Text.Json;
using Velk.Tools.Sign;

namespace Velk.Tools.Publish;

/// <summary>
/// Signs version records with the development key, the key of the lists and the game assembly:
/// each record gets the member "Signed", holding the record's own compact JSON (without that
/// member) and its signature. A signed copy from the last publish that still verifies for the same
/// bytes is kept (and one made in this publish is used again), so the same inputs give the same files.
/// </summary>
public sealed class RecordSealer : IDisposable
{
    private static readonly JsonSerializerOptions Compact = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    private readonly ECDsa key;
    private readonly string publicKeyPem;
    private readonly List<RecordSignature> previous = new();

    /// <param name="previousReplies">Version record files of the folder this publish replaces; missing or unreadable ones are skipped.</param>
    /// <exception cref="PublishException">The development key cannot be read.</exception>
    public RecordSealer(string keysFolder, IEnumerable<string> previousReplies)
    {
        string privatePath = Path.Combine(keysFolder, SignCommand.PrivateKeyFileName);
        key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(privatePath));
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException or IOException)
        {
            key.Dispose();
            throw new PublishException($"{privatePath}: not a usable private key to sign the version records ({ex.Message}).", ex);
        }
        publicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        foreach (string path in previousReplies)
        {
            if (File.Exists(path))
                previous.AddRange(VersionReply.ReadRecords(File.ReadAllText(path)).Select(r => r.Signed).OfType<RecordSignature>());
        }
    }

    /// <summary>The signed bytes of <paramref name="record"/>: its compact JSON without "Signed".</summary>
    public static byte[] SignedBytesOf(VersionInfo record)
    {
        RecordSignature? signed = record.Signed;
        record.Signed = null;
        try
        {
            return JsonSerializer.SerializeToUtf8Bytes(record, Compact);
        }
        finally
        {
            record.Signed = signed;
        }
    }

    /// <summary>Sets <paramref name="record"/>'s "Signed" member and returns the record.</summary>
    public VersionInfo Seal(VersionInfo record)
    {
        byte[] bytes = SignedBytesOf(record);
        string encoded = Convert.ToBase64String(bytes);
        RecordSignature? kept = previous.FirstOrDefault(p => p.Record == encoded && Verifies(bytes, p.Signature));
        if (kept is null)
        {
            // The same record in versions.json and in its platform's reply carries the same signature.
            kept = SignedRecord.Seal(bytes, key);
            previous.Add(kept);
        }
        record.Signed = kept;
        return record;
    }

    private bool Verifies(byte[] bytes, string? signature)
    {
        try
        {
            return signature is not null && HotFixSignature.Verify(bytes, Convert.FromBase64String(signature), publicKeyPem);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public void Dispose() => key.Dispose();
}
