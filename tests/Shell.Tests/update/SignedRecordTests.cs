/*
 * Checks what the shell accepts from a version server before it acts on it. Served builds a record
 * with a sealed copy of itself, and SignedRecord.Open yields either a record or an error: a
 * release run believes only the sealed bytes, a development run the plain members. The later tests
 * cover the next steps, which are whether an address leads to a web server, whether a package may
 * be offered, and whether the downloaded file may go to the installer.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velk.Shell.Tests.Update;

public sealed class SignedRecordTests : IDisposable
{
    /// <summary>
    /// A fresh key pair for each test. Records are sealed with the private half, and Open is given
    /// only the public half as PEM.
    /// </summary>
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    // The update limits are a world's setting.
    private readonly Velk.Engine.HeadlessHost host = new();

    public void Dispose()
    {
        key.Dispose();
        host.Dispose();
    }

    private string PublicKey => key.ExportSubjectPublicKeyInfoPem();

    private static VersionInfo Record(string platform = "Android", int resVersion = 7) =>
        new() { Platform = platform, AppVersion = "1.0.0", ResVersion = resVersion, ResURL = "Android/", AppPackageLength = 12, AppPackageSHA256 = new string('a', 64) };

    /// <summary>The served record: the plain members, with the signed copy of <paramref name="signed"/> as "Signed".</summary>
    private VersionInfo Served(VersionInfo signed, ECDsa? signer = null)
    {
        // The same bytes are sealed and read back as the plain members, so a test can change one
        // copy without touching the other.
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(signed);
        VersionInfo served = JsonSerializer.Deserialize<VersionInfo>(bytes)!;
        served.Signed = SignedRecord.Seal(bytes, signer ?? key);
        return served;
    }

    [Fact]
    public void AReleaseRunTakesTheRecordFromTheSignedBytesAloneAndTheyPassThroughJsonUnchanged()
    {
        VersionInfo served = Served(Record());
        // What a host may do to the plain members (a stale or forged copy) does not count.
        served.ResVersion = -5;
        served.ResURL = "file:///etc/";
        served.IsForcedUpdate = true;
        // Indenting changes the layout of the outer JSON, but the signed bytes travel inside it as
        // a Base64 string and so stay exactly as signed.
        string reply = JsonSerializer.Serialize(served, new JsonSerializerOptions { WriteIndented = true });

        // The platform is given in lower case while the record says "Android", so the comparison
        // must ignore case.
        RecordOpening opened = SignedRecord.Open(VersionReply.ReadRecord(reply)!, true, PublicKey, "android");

        Assert.Null(opened.Error);
        Assert.Equal((7, "Android/", false, 12L, new string('a', 64)), (opened.Record!.ResVersion, opened.Record.ResURL, opened.Record.IsForcedUpdate, opened.Record.AppPackageLength, opened.Record.AppPackageSHA256));
        // The record was serialized before Signed was set, so the opened one carries no signature
        // of its own.
        Assert.Null(opened.Record.Signed);
    }

    public enum Fault
    {
        Unsigned,
        OtherKey,
        SignedBytesChanged,
        NotBase64,
        OtherPlatform,
        NotARecord,
    }

    [Theory]
    [InlineData(Fault.Unsigned, "The version record is not signed")]
    [InlineData(Fault.OtherKey, "The version record's signature does not verify against the shell's public key")]
    [InlineData(Fault.SignedBytesChanged, "The version record's signature does not verify against the shell's public key")]
    [InlineData(Fault.NotBase64, "The version record's signature is not Base64")]
    [InlineData(Fault.OtherPlatform, "The signed version record is for the platform \"iOS\"")]
    [InlineData(Fault.NotARecord, "The signed version record is not a record")]
    public void AReleaseRunRefusesEveryRecordThatIsNotThePublishersForItsPlatform(Fault fault, string why)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The last arm starts three faults from a properly signed record, which the steps below
        // then spoil in one place each.
        VersionInfo served = fault switch
        {
            Fault.Unsigned => Record(),
            Fault.OtherKey => Served(Record(), other),
            Fault.OtherPlatform => Served(Record("iOS")),
            _ => Served(Record()),
        };
        // Swaps in a record with version 8 while the signature still belongs to version 7.
        if (fault == Fault.SignedBytesChanged)
            served.Signed!.Record = Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(Record(resVersion: 8)));
        if (fault == Fault.NotBase64)
            served.Signed!.Signature = "not base64!";
        if (fault == Fault.NotARecord)
        {
            // Valid JSON sealed with the right key, so the signature holds and only reading it as
            // a record can fail.
            byte[] text = Encoding.UTF8.GetBytes("[1, 2]");
            served.Signed = SignedRecord.Seal(text, key);
        }

        RecordOpening opened = SignedRecord.Open(served, true, PublicKey, "Android");

        Assert.Null(opened.Record);
        Assert.Equal(why, opened.Error);
    }

    [Fact]
    public void ADevelopmentRunActsOnThePlainMembers()
    {
        VersionInfo plain = Record();

        // The very object passed in comes back, and no public key is needed.
        Assert.Same(plain, SignedRecord.Open(plain, false, null, "Android").Record);
    }

    [Theory]
    [InlineData("http://cdn.example.com/morvel/Android/", true)]
    [InlineData("https://cdn.example.com/Android/", true)]
    [InlineData("HTTPS://cdn.example.com/", true)]
    [InlineData("file:///etc/", false)]
    [InlineData("file://localhost/etc/passwd", false)]
    [InlineData("/proc/self/", false)]
    [InlineData("Android/", false)]
    [InlineData("ftp://cdn.example.com/", false)]
    [InlineData("http:/etc/", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesWithAHostLeadToAServer(string address, bool web)
    {
        // The scheme may be in any case but a host is required: "http:/etc/" has the right scheme
        // and no host, so it is refused like a local path.
        Assert.Equal(web, ServerAddress.IsWeb(address));
    }

    [Theory]
    [InlineData(true, 300, "abc", null, "the record names no package length and SHA-256")]
    [InlineData(true, 0, "sha", null, "the record names no package length and SHA-256")]
    [InlineData(false, 0, null, null, null)]
    [InlineData(false, 300, "ABC", null, "the record's package SHA-256 is not 64 lower-case hexadecimal digits")]
    [InlineData(true, 300, "sha", "file:///etc/passwd", "the package address is not an http or https address: \"file:///etc/passwd\"")]
    public void APackageIsOfferedOnlyFromAWebAddressAndInAReleaseRunOnlyWithItsLengthAndHash(bool release, long length, string? sha, string? url, string? refusal)
    {
        string hash = new('0', 64);
        // The sha column is shorthand: "sha" stands for a well-formed hash, "abc" for none at all,
        // and other text is used as it is.
        var record = new VersionInfo { AppPackageLength = length, AppPackageSHA256 = sha switch { "sha" => hash, "abc" => null, _ => sha } };

        // Only a release run requires length and hash. A hash that is present must still be well
        // formed in a development run, which is why "ABC" is refused there.
        PackageOffer offer = PackageOffer.Of(record, url ?? "https://cdn.example.com/morvel.apk", release);

        Assert.Equal(refusal, offer.Refusal);
        // The download is capped at the record's length or, when it gives none, at the general
        // package limit.
        if (refusal is null)
            Assert.Equal(length > 0 ? length : UpdateLimits.PackageMaxBytes, offer.MaxBytes);
    }

    [Theory]
    [InlineData(0UL, 0UL, true, "the package is empty")]
    [InlineData(10UL, 12UL, true, "the package has 10 bytes, not the 12 expected")]
    [InlineData(12UL, 12UL, false, "the package's SHA-256 ")]
    [InlineData(12UL, 12UL, true, null)]
    public void ADownloadedPackageMustBeTheRecordsToReachTheInstaller(ulong fileLength, ulong expected, bool sameHash, string? refusal)
    {
        string hash = new('a', 64);
        PackageOffer offer = PackageOffer.Of(new VersionInfo { AppPackageLength = 12, AppPackageSHA256 = hash }, "https://cdn.example.com/p.apk", true);

        // Length and hash are both checked: 10 bytes against 12 are refused even with a matching
        // hash, and an empty file is refused although 0 equals the 0 expected.
        string? why = offer.RefusalOf(fileLength, expected, sameHash ? hash : new string('b', 64));

        if (refusal is null)
            Assert.Null(why);
        else
            Assert.StartsWith(refusal, why);
    }
}
