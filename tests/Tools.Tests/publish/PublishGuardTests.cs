/*
 * Publishes repeatedly into one temp output folder and checks what the publisher makes of the
 * previous publish: whether the version may stay, whether the key pair still fits, and which files
 * changed. Each call of the Publish helper makes a new ContentPublisher, so only the files on disk
 * link one publish to the next: release.json, the keys folder and the out folder. Most tests
 * publish once for a baseline, change one of these and publish again. The last tests read back the
 * version records written for each platform and check the addresses and packages they offer.
 */
using System.Security.Cryptography;
using Velk.Tools.Publish;
using Velk.Tools.Sign;

namespace Velk.Tools.Tests.Publish;

/// <summary>What a publish compares with the last one in the same output folder: versions, keys, changes.</summary>
public sealed class PublishGuardTests : IDisposable
{
    /// <summary>
    /// The tests edit this text with Replace on exact fragments, and Replace returns the text
    /// unchanged when it finds nothing, so spacing, key order and the "\n" line ends have to stay
    /// as the fragments expect. The comment inside proves that a bump edits the text and does not
    /// write the JSON anew.
    /// </summary>
    private const string Release = """
        {
          // The team's own comment stays where it is.
          "appVersion": "1.0.0",
          "packagedResVersion": 1,
          "remoteResVersion": 2,
          "platforms": [ "Android", "iOS" ]
        }
        """;

    private readonly TempFolder folder = new();

    public PublishGuardTests()
    {
        folder.File("content/bundles/UI/A.prefab/Hello.txt", "hello");
        folder.File("content/tables/t.json", """{ "table": "t", "columns": [ { "name": "id", "type": "INTEGER" } ], "rows": [ [1] ] }""");
        folder.File("content/release.json", Release);
        folder.File("game/HotFix_Morvel.dll", new byte[] { 1, 2, 3 });
        folder.File("game/HotFix_Morvel.pdb", new byte[] { 4, 5 });
    }

    private string ReleasePath => Path.Combine(folder.Path, "content", "release.json");

    /// <summary>
    /// The Android file list stands for the published state: tests read the version from it, or
    /// compare its text to show that a refused publish replaced nothing.
    /// </summary>
    private string RemoteList => Path.Combine(folder.Path, "out", "remote", "Android", AppSetting.ABFiles);

    /// <summary>
    /// The public key lies in the output folder and the private key in the keys folder, so a test
    /// can change or delete one half and leave the other.
    /// </summary>
    private string ShippedKey => Path.Combine(folder.Path, "out", HotFixSignature.PublicKeyFileName);

    private string PrivateKey => Path.Combine(folder.Path, "keys", SignCommand.PrivateKeyFileName);

    /// <summary>
    /// Without arguments this is a real publish that takes the version as release.json gives it.
    /// The command-line options appear here as properties of the inputs.
    /// </summary>
    private PublishResult Publish(VersionBump bump = VersionBump.None, bool dryRun = false, string? resUrl = null) =>
        new ContentPublisher(new PublishInputs(
            Path.Combine(folder.Path, "content"),
            Path.Combine(folder.Path, "game/HotFix_Morvel.dll"),
            Path.Combine(folder.Path, "game/HotFix_Morvel.pdb"),
            Path.Combine(folder.Path, "keys"),
            Path.Combine(folder.Path, "out"))
        {
            Bump = bump,
            DryRun = dryRun,
            ResUrl = resUrl,
        }).Publish();

    /// <summary>
    /// Changes ui/a.prefab.bundle once; a second call writes the same text and so makes no further
    /// change.
    /// </summary>
    private void ChangeContent() => folder.File("content/bundles/UI/A.prefab/Hello.txt", "hello again");

    /// <summary>
    /// Starts from the Release constant and not from the file on disk, so any earlier edit of
    /// release.json is lost, a number written by a bump included.
    /// </summary>
    private void SetRemoteVersion(int version) => folder.File("content/release.json", Release.Replace("\"remoteResVersion\": 2", $"\"remoteResVersion\": {version}"));

    /// <summary>
    /// The first publish is at version 2. Changed content needs a number above it, 2 + 1 = 3, while
    /// unchanged content may go back to 2 itself, so the two rows with version 1 name different
    /// fixes.
    /// </summary>
    public static TheoryData<string, int, bool, string> VersionFaults => new()
    {
        // case, remoteResVersion of the second publish, whether the content changes, the fix the message names
        { "changed content at the same version", 2, true, "\"remoteResVersion\" to 3" },
        { "a lower version, content unchanged", 1, false, "\"remoteResVersion\" to 2" },
        { "a lower version with changed content", 1, true, "\"remoteResVersion\" to 3" },
    };

    [Theory]
    [MemberData(nameof(VersionFaults))]
    public void AVersionThatNoInstalledCopyWouldTakeIsRefusedAndNothingIsReplaced(string fault, int version, bool change, string fix)
    {
        Publish();
        string before = File.ReadAllText(RemoteList);
        SetRemoteVersion(version);
        if (change)
            ChangeContent();

        PublishException error = Assert.Throws<PublishException>(() => Publish());

        Assert.Contains(fix, error.Message);
        Assert.Contains("--bump", error.Message);
        Assert.Contains(ReleasePath, error.Message);
        // The refusal must come before the output is touched, so the list still reads as the first
        // publish wrote it.
        Assert.Equal(before, File.ReadAllText(RemoteList));
        // The case name only labels the row in the test results; this line keeps the parameter in
        // use.
        Assert.True(fault.Length > 0);
    }

    [Fact]
    public void BumpPublishesOneAboveTheLastAndWritesTheNumberIntoReleaseJsonOnly()
    {
        Publish();
        ChangeContent();

        PublishResult bumped = Publish(VersionBump.ReleaseFile);

        // The last publish was 2, so the bump gives 3 and reports 2 as the version before it.
        Assert.Equal((3, 2, true), (bumped.RemoteResVersion, bumped.PreviousRemoteResVersion, bumped.Bumped));
        Assert.Equal(3, new ABResInfo(File.ReadAllText(RemoteList), false).Version);
        // Comparing the whole text shows that one number changed and that the comment, order and
        // spacing stayed.
        Assert.Equal(Release.Replace("\"remoteResVersion\": 2", "\"remoteResVersion\": 3"), File.ReadAllText(ReleasePath));
        // release.json and the output agree again, so the next publish of the same content is quiet.
        PublishResult again = Publish();
        Assert.Equal((3, false), (again.RemoteResVersion, again.Bumped));
        Assert.Empty(again.Changes);
    }

    [Fact]
    public void TheBuildCopyBumpsInItsOutputAndLeavesReleaseJsonAlone()
    {
        // Without its line the remote version falls to one above the packaged version: 1 + 1 = 2.
        // The fragment includes the line end so that no blank line stays behind.
        folder.File("content/release.json", Release.Replace("  \"remoteResVersion\": 2,\n", string.Empty));
        string release = File.ReadAllText(ReleasePath);
        // There is no earlier output to go above, so the first publish keeps the default 2
        // although a bump is allowed.
        Assert.Equal(2, Publish(VersionBump.OutputOnly).RemoteResVersion);
        ChangeContent();

        // Changed content raises 2 to 3. The repeat on the next line has nothing changed and stays
        // at 3, even though release.json still amounts to 2: the number comes from the output
        // folder, and a bump is not spent without a change.
        Assert.Equal(3, Publish(VersionBump.OutputOnly).RemoteResVersion);
        Assert.Equal(3, Publish(VersionBump.OutputOnly).RemoteResVersion);
        Assert.Equal(release, File.ReadAllText(ReleasePath));
    }

    [Fact]
    public void BumpAddsTheVersionToAReleaseFileThatLeftItToTheDefault()
    {
        folder.File("content/release.json", Release.Replace("  \"remoteResVersion\": 2,\n", string.Empty));
        Publish();
        ChangeContent();

        Assert.Equal(3, Publish(VersionBump.ReleaseFile).RemoteResVersion);
        // Loading the file again shows that the added member is valid where it was inserted and is
        // the one the settings use.
        Assert.Equal(3, ReleaseSettings.Load(ReleasePath).EffectiveRemoteResVersion);
        Assert.Contains("// The team's own comment stays where it is.", File.ReadAllText(ReleasePath));
    }

    [Fact]
    public void ChangesNameEachAddedChangedAndRemovedFileWithItsBytes()
    {
        PublishResult first = Publish();
        // With no earlier publish there is no previous version, which is null and not 0, and each
        // published file counts as added.
        Assert.Null(first.PreviousRemoteResVersion);
        Assert.All(first.Changes, c => Assert.Equal(PublishChangeKind.Added, c.Kind));
        // Only the expected side is sorted, so the changes themselves must come in ordinal order
        // of their names.
        Assert.Equal(first.Files.Select(f => f.Name).Order(StringComparer.Ordinal), first.Changes.Select(c => c.Name));
        ChangeContent();
        folder.File("content/bundles/UI/B.prefab/Other.txt", "other");
        // Both edits change published files, so the second publish needs a version above 2 or it
        // would be refused.
        SetRemoteVersion(3);

        PublishResult second = Publish();

        // Only the bundles under ui/ are compared, the ones this test edits, so changes to other
        // published files do not matter here.
        Assert.Equal(
            new[] { ("ui/a.prefab.bundle", PublishChangeKind.Changed), ("ui/b.prefab.bundle", PublishChangeKind.Added) },
            second.Changes.Where(c => c.Name.StartsWith("ui/", StringComparison.Ordinal)).Select(c => (c.Name, c.Kind)));
        // A changed file carries both sizes: the previous one must match the first publish's file
        // and the current one the second's.
        PublishChange changed = second.Changes.Single(c => c.Name == "ui/a.prefab.bundle");
        Assert.Equal(first.Files.Single(f => f.Name == changed.Name).Size, changed.PreviousSize);
        Assert.Equal(second.Files.Single(f => f.Name == changed.Name).Size, changed.Size);

        Directory.Delete(Path.Combine(folder.Path, "content/bundles/UI/B.prefab"), recursive: true);
        // A removed bundle is a change too, so the version goes up once more, from 3 to 4.
        SetRemoteVersion(4);
        PublishResult third = Publish();
        // A removed file has no current size, so Size is 0, and PreviousSize keeps what it took
        // before.
        Assert.Contains(third.Changes, c => c.Name == "ui/b.prefab.bundle" && c.Kind == PublishChangeKind.Removed && c.Size == 0 && c.PreviousSize > 0);
    }

    [Fact]
    public void ADryRunTellsTheChangesAndTheVersionButWritesNothing()
    {
        PublishResult dry = Publish(dryRun: true);

        Assert.True(dry.DryRun);
        Assert.Equal(2, dry.RemoteResVersion);
        Assert.NotEmpty(dry.Changes);
        // Nothing was published before, so the mere presence of out or keys would show that the
        // dry run wrote something. The signature files are looked for beside the input assembly,
        // outside both folders.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "out")));
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "keys")), "a dry run makes no key pair");
        Assert.False(File.Exists(Path.Combine(folder.Path, "game", "HotFix_Morvel.dll.sig")));
        Assert.False(File.Exists(Path.Combine(folder.Path, "game", "HotFix_Morvel.dll" + ShippedAssembly.SignatureSuffix)));

        Publish();
        ChangeContent();
        string release = File.ReadAllText(ReleasePath);
        // The second dry run has a real publish to compare with: it reports the 3 a bump would
        // give, while release.json keeps its text and the published list stays at 2.
        PublishResult dryBump = Publish(VersionBump.ReleaseFile, dryRun: true);
        Assert.Equal((3, true), (dryBump.RemoteResVersion, dryBump.Bumped));
        Assert.Equal(release, File.ReadAllText(ReleasePath));
        Assert.Equal(2, new ABResInfo(File.ReadAllText(RemoteList), false).Version);
    }

    [Fact]
    public void AKeyPairOtherThanTheShippedKeyIsRefused()
    {
        Publish();
        string shipped = File.ReadAllText(ShippedKey);
        // A valid key on the same curve replaces the private key, so only its mismatch with the
        // public key in the output can cause the refusal.
        using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            File.WriteAllText(PrivateKey, other.ExportPkcs8PrivateKeyPem());

        PublishException error = Assert.Throws<PublishException>(() => Publish());

        Assert.Contains(PrivateKey, error.Message);
        Assert.Contains(ShippedKey, error.Message);
        Assert.Contains("Put back the key pair", error.Message);
        // The shipped key must not be replaced by the new pair's public half when the publish is
        // refused.
        Assert.Equal(shipped, File.ReadAllText(ShippedKey));
    }

    [Fact]
    public void AMissingKeyPairIsNotMadeAnewWhileAKeyIsShipped()
    {
        Publish();
        File.Delete(PrivateKey);

        PublishException error = Assert.Throws<PublishException>(() => Publish());

        // The message has to give both the missing file and the way out, deleting the shipped key,
        // which the end of this test then follows.
        Assert.Contains(PrivateKey + ": not found", error.Message);
        Assert.Contains("delete " + ShippedKey, error.Message);
        // Making a key pair is reserved for an output without a shipped key, so the refused
        // publish leaves the file missing.
        Assert.False(File.Exists(PrivateKey));

        // Following the message: without the shipped key a new pair is made and shipped (its
        // signature changes the hot-fix bundles, hence the bump).
        File.Delete(ShippedKey);
        Publish(VersionBump.ReleaseFile);
        Assert.True(File.Exists(PrivateKey));
    }

    /// <summary>
    /// Without an address the reply holds the relative "Android/". With one, the platform folder is
    /// appended, and a trailing slash on the address makes no difference to the result.
    /// </summary>
    [Theory]
    [InlineData(null, "Android/")]
    [InlineData("https://cdn.example.com/morvel", "https://cdn.example.com/morvel/Android/")]
    [InlineData("https://cdn.example.com/morvel/", "https://cdn.example.com/morvel/Android/")]
    public void EachPlatformGetsItsVersionReplyAsAStaticFile(string? resUrl, string androidResUrl)
    {
        Publish(resUrl: resUrl);

        foreach (string platform in new[] { "Android", "iOS" })
        {
            string path = VersionRecordsWriter.ReplyPath(Path.Combine(folder.Path, "out", "remote"), platform);
            VersionInfo? reply = VersionReply.ReadRecord(File.ReadAllText(path));
            Assert.NotNull(reply);
            Assert.Equal((platform, 2, "1.0.0"), (reply.Platform, reply.ResVersion, reply.AppVersion));
            // The row gives the Android form; for iOS the platform name is swapped, so "Android/"
            // becomes "iOS/".
            Assert.Equal(androidResUrl.Replace("Android", platform), reply.ResURL);
        }
    }

    [Fact]
    public void EveryVersionRecordIsSignedWithThePublishedKeyAndOpensToItsPlainMembers()
    {
        PublishResult result = Publish();
        string key = File.ReadAllText(result.PublicKeyPath);
        string remote = Path.Combine(folder.Path, "out", "remote");

        // versions.json holds one record for each of the two platforms, and the two reply files
        // add one each, which makes the 4 counted below.
        var served = VersionReply.ReadRecords(File.ReadAllText(Path.Combine(remote, "versions.json")));
        foreach (string platform in new[] { "Android", "iOS" })
            served.Add(VersionReply.ReadRecord(File.ReadAllText(VersionRecordsWriter.ReplyPath(remote, platform)))!);

        Assert.Equal(4, served.Count);
        Assert.All(served, record =>
        {
            // Opening checks the record against the published key for its own platform. The signed
            // members that come out must then equal the plain ones beside them, so a reader of
            // either sees the same version and addresses.
            RecordOpening opened = SignedRecord.Open(record, true, key, record.Platform!);
            Assert.Null(opened.Error);
            Assert.Equal((record.Platform, record.AppVersion, record.ResVersion, record.ResURL, record.AppDownloadURL, record.IsForcedUpdate),
                (opened.Record!.Platform, opened.Record.AppVersion, opened.Record.ResVersion, opened.Record.ResURL, opened.Record.AppDownloadURL, opened.Record.IsForcedUpdate));
        });
    }

    [Fact]
    public void APackageOfReleaseJsonIsOfferedByItsLengthAndSha256()
    {
        byte[] package = [9, 8, 7, 6, 5];
        // "file" in release.json is relative to the content folder, so builds/morvel-1.0.1.apk is
        // looked up here.
        folder.File("content/builds/morvel-1.0.1.apk", package);
        folder.File("content/release.json", Release.Replace("\"platforms\"",
            "\"package\": { \"url\": \"https://cdn.example.com/morvel-1.0.1.apk\", \"file\": \"builds/morvel-1.0.1.apk\", \"inAppDownload\": true },\n  \"platforms\""));

        Publish();

        VersionInfo reply = VersionReply.ReadRecord(File.ReadAllText(VersionRecordsWriter.ReplyPath(Path.Combine(folder.Path, "out", "remote"), "Android")))!;
        // The length is the 5 bytes written above and the hash is lower-case hex. "forcedUpdate"
        // is not given and comes out false.
        Assert.Equal(("https://cdn.example.com/morvel-1.0.1.apk", true, false, 5L, Convert.ToHexStringLower(SHA256.HashData(package))),
            (reply.AppDownloadURL, reply.IsAPPDownLoad, reply.IsForcedUpdate, reply.AppPackageLength, reply.AppPackageSHA256));
    }

    /// <summary>
    /// The rows break one rule each: the address must be http or https, an in-app download needs a
    /// local file to take length and hash from, and that file must exist.
    /// </summary>
    [Theory]
    [InlineData("{ \"url\": \"file:///sdcard/morvel.apk\", \"forcedUpdate\": true }", "not an http:// or https:// address")]
    [InlineData("{ \"url\": \"https://cdn.example.com/m.apk\", \"inAppDownload\": true }", "\"inAppDownload\" needs \"file\"")]
    [InlineData("{ \"url\": \"https://cdn.example.com/m.apk\", \"file\": \"builds/none.apk\", \"inAppDownload\": true }", "which does not exist")]
    public void APackageThatNoShellWouldTakeStopsThePublish(string package, string message)
    {
        folder.File("content/release.json", Release.Replace("\"platforms\"", "\"package\": " + package + ",\n  \"platforms\""));

        PublishException error = Assert.Throws<PublishException>(() => Publish());

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void FallbackHostsOfReleaseJsonGoIntoEveryRecordAndAreLeftOutWhenThereAreNone()
    {
        string remote = Path.Combine(folder.Path, "out", "remote");
        Publish();
        // The member is left out of the text altogether when no host is set; an empty list would
        // fail this check.
        Assert.DoesNotContain("FallbackResURLs", File.ReadAllText(VersionRecordsWriter.ReplyPath(remote, "Android")));
        Assert.DoesNotContain("FallbackResURLs", File.ReadAllText(Path.Combine(remote, "versions.json")));

        folder.File("content/release.json", Release.Replace("\"platforms\"", "\"fallbackResUrls\": [ \"https://mirror.example.com/morvel\" ],\n  \"platforms\""));
        // The version is still 2 and the publish passes: a new fallback host changes the records
        // but not the content, so it needs no bump.
        Publish();

        VersionInfo reply = VersionReply.ReadRecord(File.ReadAllText(VersionRecordsWriter.ReplyPath(remote, "iOS")))!;
        // The host is written without a trailing slash and gets the slash and the platform folder,
        // as the main address does.
        Assert.Equal(["https://mirror.example.com/morvel/iOS/"], reply.FallbackResURLs!);
        Assert.All(VersionReply.ReadRecords(File.ReadAllText(Path.Combine(remote, "versions.json"))), r => Assert.Single(r.FallbackResURLs!));
    }

    /// <summary>
    /// One row each for a wrong scheme, a missing scheme and a query, which would end up in front
    /// of the appended platform folder.
    /// </summary>
    [Theory]
    [InlineData("ftp://cdn.example.com/")]
    [InlineData("cdn.example.com/morvel")]
    [InlineData("https://cdn.example.com/?v=1")]
    public void AResourceAddressThatIsNoWebAddressIsRefused(string resUrl)
    {
        PublishException error = Assert.Throws<PublishException>(() => Publish(resUrl: resUrl));

        Assert.Contains("--res-url " + resUrl, error.Message);
        // The address is checked before any output is made, so the out folder must not even exist.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "out")));
    }

    public void Dispose() => folder.Dispose();
}
