/*
 * Runs release-mode updates with lists and records signed by a key made for the test, then serves
 * stale, unsigned or forged records and checks which version, files and dialogs result. The
 * constructor sets release mode and both halves of the key before anything is published. Publish
 * signs the resource list, WriteRecords signs with rig.RecordKey, and WriteUnsigned clears that
 * key for one call. Where a record is to be refused, rig.Answer puts a sound one in its place so
 * that the retry can finish.
 */
using Velk.Engine;
using Velk.Tasks;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velk.Tools.Tests.Update;

/// <summary>
/// A release run against a version service on 127.0.0.1 that lies: a stale or forged record
/// never takes an install back to older content or code, and no unsigned record is acted on.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class HostileVersionRecordTests : IAsyncDisposable
{
    private const string Game = "data/hotfix/hotfix_morvel.bytes.bundle";
    private readonly UpdateFlowRig rig = new();
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public HostileVersionRecordTests()
    {
        // The release flag and the public key are static and so apply to the whole process. The
        // public key and rig.RecordKey must belong to one pair, or the sound records would be
        // refused as well.
        AppSetting.IsRelease = true;
        HotFixSignature.PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        rig.RecordKey = key;
    }

    public async ValueTask DisposeAsync()
    {
        key.Dispose();
        await rig.DisposeAsync();
    }

    private static Dictionary<string, byte[]> Files(string game) => new()
    {
        ["Config"] = UpdateFlowRig.ConfigEntry(),
        [Game] = Encoding.UTF8.GetBytes(game),
    };

    private void Publish(int version, string game)
    {
        string list = rig.Publish(version, Files(game));
        // The signature covers the UTF-8 bytes of exactly this list text, so a list changed
        // afterwards has to be signed again.
        rig.Folder.File("www/Android/" + SignedList.SignatureFileName, HotFixSignature.Sign(Encoding.UTF8.GetBytes(list), key));
    }

    /// <summary>The packaged copy the executable ships: version 1, with its own older game.</summary>
    private void ShipPackagedCopy()
    {
        // Config and game differ from the published ones, so a test can tell which copy is in use.
        // The list below is computed from these same bytes.
        byte[] config = UpdateFlowRig.ConfigEntry("packaged");
        byte[] game = Encoding.UTF8.GetBytes("game build 1");
        rig.Folder.File("streaming/Android/Config", config);
        rig.Folder.File("streaming/Android/" + Game, game);
        rig.Folder.File("streaming/Android/ABFiles.txt",
            "1|demo\nConfig|" + MD5Utils.MD5ByteFile(config) + "|" + config.Length + "\n" + Game + "|" + MD5Utils.MD5ByteFile(game) + "|" + game.Length + "\n");
    }

    /// <summary>
    /// The resource address stays "Android/" for any platform, so an iOS record differs from the
    /// Android one in its platform alone.
    /// </summary>
    private static VersionInfo Record(int resVersion, string platform = "Android") =>
        new() { Platform = platform, AppVersion = "1.0.0", ResVersion = resVersion, ResURL = "Android/" };

    /// <summary>
    /// Taking the key away makes the rig write the record as it stands, and putting it back lets
    /// later records be signed. A Signed value already on the record is kept, which the forged
    /// cases depend on.
    /// </summary>
    private void WriteUnsigned(VersionInfo record)
    {
        ECDsa? signer = rig.RecordKey;
        rig.RecordKey = null;
        rig.WriteRecords(record);
        rig.RecordKey = signer;
    }

    /// <summary>
    /// Version 1 equals the packaged copy, while 0 and -5 lie below it; the flag says whether the
    /// stale record carries a genuine signature.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    [InlineData(1, true)]
    [InlineData(-5, true)]
    public async Task AStaleReplyOfferingAnOlderVersionNeverTakesAnUpdatedInstallBackToThePackagedCopy(int offered, bool signed)
    {
        ShipPackagedCopy();
        Publish(5, "game build 5");
        await rig.StartServer();
        // The first run installs version 5, which is the local version the second run has to keep.
        Assert.True(await rig.Start());
        Assert.Equal("game build 5", File.ReadAllText(rig.DataFile(Game)));

        // A stale CDN copy of the reply (or a forged one) offers the packaged version or lower.
        if (signed)
            rig.WriteRecords(Record(offered));
        else
            WriteUnsigned(Record(offered));
        // Only the unsigned cases need this answer, because the signed ones open no dialog.
        rig.Answer = _ =>
        {
            rig.WriteRecords(Record(5));
            return true;
        };
        // Counted between the two runs, so that a list fetched during the second one would show as
        // a difference.
        int listsBefore = rig.ServedCount(r => r.PathAndQuery.EndsWith("ABFiles.txt", StringComparison.Ordinal));

        Assert.True(await rig.Start());

        Assert.DoesNotContain("Use StreamingABFiles", rig.Messages);
        Assert.Equal(5, Mgr.VersionCheck.ResVersion);
        // The bundle must still be loaded from the downloaded file and not from the packaged one.
        Assert.Equal(AppSetting.PersistentDataURL + Game, BundleLoader.Main.Locations[Game]);
        Assert.False(Mgr.VersionCheck.IsUseStreamingConfig);
        Assert.Equal(listsBefore, rig.ServedCount(r => r.PathAndQuery.EndsWith("ABFiles.txt", StringComparison.Ordinal)));
        // A signed stale record is genuine but old, so it is passed over with a log line and no
        // dialog. An unsigned one is refused outright and needs the retry.
        if (signed)
        {
            Assert.Empty(rig.Dialogs);
            Assert.Contains("The version reply's resource version " + offered + " is older than the local version 5: the local version stands", rig.Messages);
        }
        else
        {
            Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Content_Verify_Error), rig.Dialogs.Single());
            Assert.Contains(rig.Messages, m => m.StartsWith("URL Error[", StringComparison.Ordinal) && m.EndsWith("]:The version record is not signed ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task AFreshInstallStillTakesThePackagedCopyWhenTheReplyOffersNoMore()
    {
        ShipPackagedCopy();
        Publish(5, "game build 5");
        // Nothing is installed yet and the offered 1 is not above the packaged 1, so the packaged
        // copy is taken even though version 5 has been published.
        rig.WriteRecords(Record(1));
        await rig.StartServer();

        Assert.True(await rig.Start());

        Assert.Contains("Use StreamingABFiles", rig.Messages);
        Assert.Equal(1, Mgr.VersionCheck.ResVersion);
        Assert.Empty(rig.Dialogs);
    }

    public enum Forgery
    {
        Unsigned,
        SignedWithAnotherKey,
        SignedRecordChanged,
        SignedForAnotherPlatform,
        UnsignedForcedUpdate,
    }

    [Theory]
    [InlineData(Forgery.Unsigned, "The version record is not signed")]
    [InlineData(Forgery.SignedWithAnotherKey, "The version record's signature does not verify against the shell's public key")]
    [InlineData(Forgery.SignedRecordChanged, "The version record's signature does not verify against the shell's public key")]
    [InlineData(Forgery.SignedForAnotherPlatform, "The signed version record is for the platform \"iOS\"")]
    [InlineData(Forgery.UnsignedForcedUpdate, "The version record is not signed")]
    public async Task ARecordThatIsNotThePublishersShowsTheVerificationDialogAndTheRetryGoesOn(Forgery forgery, string why)
    {
        Publish(5, "game build 5");
        switch (forgery)
        {
            case Forgery.Unsigned:
                WriteUnsigned(Record(5));
                break;
            case Forgery.SignedWithAnotherKey:
                // The signature is valid in itself but made with a key the shell does not know.
                // The test's own key is put back so the retry's record verifies.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    rig.RecordKey = other;
                    rig.WriteRecords(Record(5));
                    rig.RecordKey = key;
                }
                break;
            case Forgery.SignedRecordChanged:
            {
                VersionInfo record = Record(5);
                // Writing the record fills in its Signed value, which is then altered below.
                rig.WriteRecords(record);
                VersionInfo forced = Record(5);
                forced.IsForcedUpdate = true;
                forced.AppVersion = "9.9.9";
                forced.AppDownloadURL = "https://evil.example/";
                // Only the signed text is swapped, as base64 of the changed record's JSON. The
                // signature still covers the earlier text, so it cannot verify.
                record.Signed!.Record = Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(forced));
                // Written without the key, since the rig would otherwise sign the changed record
                // afresh.
                WriteUnsigned(record);
                break;
            }
            case Forgery.SignedForAnotherPlatform:
            {
                // The iOS record's signed copy, served as the Android record.
                VersionInfo ios = Record(5, "iOS");
                rig.WriteRecords(ios);
                VersionInfo android = Record(5);
                // The signature is genuine here, so the refusal has to come from comparing the
                // platform inside the signed copy.
                android.Signed = ios.Signed;
                WriteUnsigned(android);
                break;
            }
            case Forgery.UnsignedForcedUpdate:
            {
                VersionInfo forced = Record(5);
                forced.IsForcedUpdate = true;
                forced.AppVersion = "9.9.9";
                forced.AppDownloadURL = "https://evil.example/";
                WriteUnsigned(forced);
                break;
            }
        }
        rig.Answer = _ =>
        {
            rig.WriteRecords(Record(5));
            return true;
        };
        await rig.StartServer();

        Assert.True(await rig.Start());

        Assert.Equal((VerCheckLang.ErrorTitle, VerCheckLang.Content_Verify_Error), rig.Dialogs.Single());
        Assert.Contains(rig.Messages, m => m.StartsWith("URL Error[", StringComparison.Ordinal) && m.EndsWith("]:" + why + " ", StringComparison.Ordinal));
        // A forged forced update must leave no trace: the flag stays off and no address is opened.
        Assert.False(AppSetting.IsForcedUpdate);
        Assert.Empty(rig.Host!.Actions.OpenedUrls);
        Assert.Equal("game build 5", File.ReadAllText(rig.DataFile(Game)));
    }

    [Fact]
    public async Task OnlySignedRecordsAnswerTheGamesQuestionForAnUpdate()
    {
        Publish(5, "game build 5");
        await rig.StartServer();
        // Brings the install to version 5, so that the record for version 6 is an update.
        Assert.True(await rig.Start());
        VersionInfo forced = Record(6);
        forced.IsForcedUpdate = true;

        // The same record is written twice and differs only in its signature. The unsigned write
        // has to come first, because WriteRecords leaves a Signed value on the record.
        WriteUnsigned(forced);
        CheckAnswer unsigned = await AskForAnUpdate();
        rig.WriteRecords(forced);
        CheckAnswer signed = await AskForAnUpdate();

        // Both checks must have ended; only the answer differs.
        Assert.Equal(new CheckAnswer(true, false), unsigned);
        Assert.Equal(new CheckAnswer(true, true), signed);
    }

    /// <summary>
    /// Ended separates a check that answered no from one that never answered, as Update is false in
    /// both.
    /// </summary>
    private readonly record struct CheckAnswer(bool Ended, bool Update);

    private Task<CheckAnswer> AskForAnUpdate()
    {
        // Null means no answer yet. The check runs as a CTask while RunUntil drives the host,
        // until the answer arrives or the limit is reached; in the latter case both fields of the
        // result are false.
        bool? answer = null;
        async CTask Ask() => answer = await Mgr.VersionCheck.CheckRemoteUpdate();
        Ask().Run();
        bool ended = rig.Host!.RunUntil(() => answer is not null, 5_000);
        return Task.FromResult(new CheckAnswer(ended, answer == true));
    }
}
