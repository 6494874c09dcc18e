/*
 * Runs release starts against a server whose list, signature and announced version are set
 * separately, and checks which list the client accepts. The constructor installs the public half
 * of a fresh key, and Publish signs what it puts on the server with the private half. Most refusal
 * tests keep the text and signature of a good list, swap in a bad pair, and let rig.Answer put the
 * good pair back when the dialog appears. The same start then retries, so one run shows both the
 * refusal and the recovery.
 */
using System.Security.Cryptography;
using System.Text;

namespace Velk.Tools.Tests.Update;

/// <summary>
/// A release run against a hostile resource server on 127.0.0.1: only a remote list signed with
/// the shell's key, and not older than the local one, is ever used.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class SignedListFlowTests : IAsyncDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the rig exists by the time the
    /// constructor changes the static settings.
    /// </summary>
    private readonly UpdateFlowRig rig = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a key.
    /// </summary>
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public SignedListFlowTests()
    {
        AppSetting.IsRelease = true;
        HotFixSignature.PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        rig.RecordKey = key;
    }

    public async ValueTask DisposeAsync()
    {
        key.Dispose();
        await rig.DisposeAsync();
    }

    /// <summary>
    /// Only the hotfix bundle depends on the argument; the other two entries are the same in all
    /// builds. The tests therefore read that bundle to tell which build is installed.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string game) => new()
    {
        ["Config"] = UpdateFlowRig.ConfigEntry(),
        ["data/hotfix/hotfix_morvel.bytes.bundle"] = Encoding.UTF8.GetBytes(game),
        ["ui/main.prefab.bundle"] = UpdateFlowRig.Bytes(5000, 3),
    };

    /// <summary>
    /// Returns the exact list text so that a test can put it back later. The signature file is
    /// overwritten by the next call, so a test that needs the old signature must read it before
    /// publishing again.
    /// </summary>
    private string Publish(int version, Dictionary<string, byte[]> files, ECDsa? signer = null)
    {
        string list = rig.Publish(version, files);
        Sign(list, signer ?? key);
        return list;
    }

    /// <summary>
    /// The signature covers the UTF-8 bytes of the whole list, so list and signature have to be
    /// swapped together to verify.
    /// </summary>
    private void Sign(string list, ECDsa signer) =>
        rig.Folder.File("www/Android/" + SignedList.SignatureFileName, HotFixSignature.Sign(Encoding.UTF8.GetBytes(list), signer));

    /// <summary>
    /// Despite the name, this is the path of whatever signature the server currently holds, valid
    /// or not.
    /// </summary>
    private string UnsignedSignatureFile => Path.Combine(rig.Www, "Android", SignedList.SignatureFileName);

    /// <summary>A version reply offering <paramref name="resVersion"/> whatever the list says.</summary>
    private void Offer(int resVersion) => rig.WriteRecords(new VersionInfo { Platform = "Android", AppVersion = "1.0.0", ResVersion = resVersion, ResURL = "Android/" });

    private string Installed(string name) => File.ReadAllText(rig.DataFile(name));

    [Fact]
    public async Task ASignedListIsUsedAndItsFilesArrive()
    {
        Publish(5, Files("game build 5"));
        await rig.StartServer();

        Assert.True(await rig.Start());

        Assert.Empty(rig.Dialogs);
        Assert.Equal("game build 5", Installed("data/hotfix/hotfix_morvel.bytes.bundle"));
        Assert.Equal(5, Mgr.VersionCheck.ResVersion);
    }

    public enum Attack
    {
        Unsigned,
        FilesChangedWithTheirHashes,
        SignedWithAnotherKey,
        OldSignedListReplayed,
    }

    [Theory]
    [InlineData(Attack.Unsigned, "The resource list is not signed (HTTP/1.1 404 Not Found)")]
    [InlineData(Attack.FilesChangedWithTheirHashes, "The resource list's signature does not verify against the shell's public key")]
    [InlineData(Attack.SignedWithAnotherKey, "The resource list's signature does not verify against the shell's public key")]
    [InlineData(Attack.OldSignedListReplayed, "The resource list's version 3 is older than the local version 5")]
    public async Task AnOlderSignedGameBuildServedAsNewerNeverReplacesTheInstalledOne(Attack attack, string why)
    {
        // The player has build 5; build 3 was published and signed once, and kept by the attacker.
        string oldList = Publish(3, Files("game build 3"));
        // Has to be read here, because publishing build 5 replaces the file.
        byte[] oldSignature = File.ReadAllBytes(UnsignedSignatureFile);
        string goodList = Publish(5, Files("game build 5"));
        byte[] goodSignature = File.ReadAllBytes(UnsignedSignatureFile);
        await rig.StartServer();
        Assert.True(await rig.Start());
        Assert.Equal("game build 5", Installed("data/hotfix/hotfix_morvel.bytes.bundle"));

        // The server now offers version 9: build 3's files under a list that says so.
        string forged = rig.Publish(9, Files("game build 3"));
        switch (attack)
        {
            case Attack.Unsigned:
                File.Delete(UnsignedSignatureFile);
                break;
            case Attack.FilesChangedWithTheirHashes:
                // The forged list matches its files and their hashes, so only the signature, made
                // for build 5's list, gives it away.
                rig.Folder.File("www/Android/" + SignedList.SignatureFileName, goodSignature);
                break;
            case Attack.SignedWithAnotherKey:
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    Sign(forged, other);
                break;
            case Attack.OldSignedListReplayed:
                rig.WriteList(oldList);
                // This pair verifies, since the text and signature of build 3 belong together.
                // What refuses it is the version in the signed text: 3 is below the installed 5,
                // whatever the service announces.
                rig.Folder.File("www/Android/" + SignedList.SignatureFileName, oldSignature);
                Offer(9);
                break;
        }
        // Runs while the dialog is up, and returning true presses retry, so the good list must be
        // in place before it returns.
        rig.Answer = _ =>
        {
            // The retry finds the real list again (still offered as 9: nothing newer to fetch).
            rig.WriteList(goodList);
            rig.Folder.File("www/Android/" + SignedList.SignatureFileName, goodSignature);
            Offer(9);
            return true;
        };

        Assert.True(await rig.Start());

        // A list that is there but not the publisher's says so; a missing signature or an old list is the request error.
        string dialog = attack is Attack.FilesChangedWithTheirHashes or Attack.SignedWithAnotherKey ? VerCheckLang.Content_Verify_Error : VerCheckLang.Request_Version_Error;
        Assert.Equal((VerCheckLang.ErrorTitle, dialog), rig.Dialogs.Single());
        // The logged line ends in a space after the reason, and the match includes it.
        Assert.Contains(rig.Messages, m => m.StartsWith("URL Error[", StringComparison.Ordinal) && m.EndsWith("]:" + why + " ", StringComparison.Ordinal));
        Assert.Equal("game build 5", Installed("data/hotfix/hotfix_morvel.bytes.bundle"));
        // The local header stays at 5 although the service announced 9, so the announced number is
        // not what gets saved.
        Assert.StartsWith("5|demo\n", Installed("ABFiles.txt"));
        Assert.Equal(5, Mgr.VersionCheck.ResVersion);
    }

    [Fact]
    public async Task AnUpdateCutOffMidwayStillRefusesAListOlderThanWhatItDownloaded()
    {
        // A list saved mid-update has header 0; the versions its entries were downloaded at remain.
        Publish(3, Files("game build 3"));
        string oldList = File.ReadAllText(Path.Combine(rig.Www, "Android", "ABFiles.txt"));
        byte[] oldSignature = File.ReadAllBytes(UnsignedSignatureFile);
        Directory.CreateDirectory(AppSetting.PersistentDataPath);
        // The header 0 gives no version to compare with, but the entry's last field says it was
        // downloaded at version 7. A list of version 3 is therefore older than 7 and must be
        // refused. Files("x") serves for the hash because this entry does not depend on the
        // argument.
        File.WriteAllText(rig.DataFile("ABFiles.txt"), "0|demo\nui/main.prefab.bundle|" + MD5Utils.MD5ByteFile(Files("x")["ui/main.prefab.bundle"]) + "|5000|False|7\n");
        Offer(9);
        await rig.StartServer();
        // Build 7's files stay on the server while build 3's list and signature are put back over
        // its own, so the retry only needs the list and signature restored.
        string goodList = Publish(7, Files("game build 7"));
        byte[] goodSignature = File.ReadAllBytes(UnsignedSignatureFile);
        rig.WriteList(oldList);
        rig.Folder.File("www/Android/" + SignedList.SignatureFileName, oldSignature);
        Offer(9);
        rig.Answer = _ =>
        {
            rig.WriteList(goodList);
            rig.Folder.File("www/Android/" + SignedList.SignatureFileName, goodSignature);
            return true;
        };

        Assert.True(await rig.Start());

        Assert.Contains(rig.Messages, m => m.EndsWith("]:The resource list's version 3 is older than the local version 7 ", StringComparison.Ordinal));
        Assert.Equal("game build 7", Installed("data/hotfix/hotfix_morvel.bytes.bundle"));
    }

    [Fact]
    public async Task AListLargerThanTheCapIsRefusedWhileItArrives()
    {
        // Lowers the cap to 65536 bytes, so that a list of about 1 MiB is some sixteen times too
        // long.
        UpdateLimits.SmallReplyMaxBytes = 64 * 1024;
        string good = Publish(2, Files("game build 2"));
        var huge = new StringBuilder("2|demo\n");
        for (int i = 0; huge.Length < 1024 * 1024; i++)
            huge.Append("ui/f").Append(i).Append(".bundle|0123456789abcdef0123456789abcdef|1\n");
        rig.WriteList(huge.ToString());
        // Signed with the right key, so size is the only ground for refusing it.
        Sign(huge.ToString(), key);
        await rig.StartServer();
        rig.Answer = _ =>
        {
            rig.WriteList(good);
            Sign(good, key);
            return true;
        };

        Assert.True(await rig.Start());

        // The text is plain ASCII, so its byte count equals its length; the message names both the
        // cap and this count.
        Assert.Contains(rig.Messages, m => m.EndsWith("]:Body longer than the 65536 bytes expected (" + Encoding.UTF8.GetByteCount(huge.ToString()) + " bytes or more) ", StringComparison.Ordinal));
        Assert.Equal("game build 2", Installed("data/hotfix/hotfix_morvel.bytes.bundle"));
    }
}
