/*
 * Checks one finished publish from the outside, using the same readers the shell uses for resource
 * lists, version replies, bundles and signatures. The PublishedDemo fixture supplies the output,
 * inputs and keys, and the tests share that one tree. They compare each list with the files on
 * disk, ask a local server for versions and files, open bundles to look at single assets, and
 * search the output for the private key. One test publishes the same inputs again and requires
 * identical bytes, so the tests can run in whatever order xunit picks.
 */
using System.Security.Cryptography;
using System.Text;
using Velk.DevServer;
using Velk.Engine;
using Velk.Tools.Publish;
using Velk.Tools.Sign;

namespace Velk.Tools.Tests.Publish;

/// <summary>
/// xunit creates one PublishedDemo for the class and hands it to a new test object for each case,
/// so a test that altered the output would change what the others see.
/// </summary>
public sealed class PublishOutputTests : IClassFixture<PublishedDemo>
{
    private readonly PublishedDemo demo;

    public PublishOutputTests(PublishedDemo demo)
    {
        this.demo = demo;
    }

    /// <summary>
    /// VersionsFileHoldsOneRecordPerPlatform writes these names out again in the same order, so a
    /// platform added here has to be added there too.
    /// </summary>
    public static TheoryData<string> Platforms => new() { "Android", "iOS", "Windows", "OSX", "WebGL" };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void BothListsParseWithTheShellsReaderAtTheReleaseVersions(string platform)
    {
        ABResInfo packaged = demo.PackagedList(platform);
        ABResInfo remote = demo.RemoteList(platform);

        Assert.Equal(demo.Release.PackagedResVersion, packaged.Version);
        Assert.Equal(demo.Release.EffectiveRemoteResVersion, remote.Version);
        // Strictly greater: a release whose two versions are equal fails here.
        Assert.True(remote.Version > packaged.Version);
        // The last argument is the failure message, so a failing entry is reported by its file
        // name.
        Assert.All(packaged.dicFileInfo.Values, e => Assert.True(e.isStreaming && e.Version == packaged.Version, e.File));
        Assert.All(remote.dicFileInfo.Values, e => Assert.False(e.isStreaming, e.File));
        Assert.Contains(AppSetting.ConfigName, remote.dicFileInfo.Keys);
        Assert.Contains(BundleManifest.DefaultFileName, remote.dicFileInfo.Keys);
        Assert.Contains(HotFixBundles.MainBundle, remote.dicFileInfo.Keys);
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void EveryListedFileIsThereWithItsMd5AndSizeAndNothingElseIs(string platform)
    {
        // Each folder is paired with its own list, and one loop body then checks the packaged and
        // the remote copy alike.
        foreach ((string folder, ABResInfo list) in new[] { (demo.Packaged(platform), demo.PackagedList(platform)), (demo.Remote(platform), demo.RemoteList(platform)) })
        {
            foreach (ABResFile entry in list.dicFileInfo.Values)
            {
                // The hash and size come from the bytes on disk, so a list written before its file
                // last changed is caught. The size arrives as a signed long and is cast to match
                // the entry's unsigned one.
                string md5 = MD5Utils.MD5File(Path.Combine(folder, entry.File), out long size);
                Assert.Equal(entry.MD5, md5);
                Assert.Equal(entry.Size, (ulong)size);
            }
            // The reverse check finds files that no list names. Separators become '/' to match the
            // list's keys. The list and its signature are left out by full relative path, so a
            // file of the same name in a subfolder still counts as unlisted.
            var onDisk = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Where(f => f != AppSetting.ABFiles && f != SignedList.SignatureFileName)
                .Order(StringComparer.Ordinal);
            // Directory enumeration promises no order, so both sides are sorted ordinally before
            // the sequences are compared.
            Assert.Equal(list.dicFileInfo.Keys.Order(StringComparer.Ordinal), onDisk);
        }
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void AFirstStartDownloadsWhatChangedAndKeepsTheRestPackaged(string platform)
    {
        ABResInfo packaged = demo.PackagedList(platform);
        ABResInfo remote = demo.RemoteList(platform);

        // The callback answers false to whatever the comparison asks. Compare also changes
        // isStreaming on entries of the remote list itself, so RemoteList has to give each test a
        // fresh list, or the isStreaming check in the first test would depend on test order.
        ResourceListComparison result = ResourceListComparison.Compare(packaged, remote, _ => false);

        var downloaded = result.NeedUpdateList.Select(e => e.File).ToList();
        // The expected downloads are worked out without the comparison's help: a remote file
        // counts when the packaged list lacks it or has another MD5. p is read only after a
        // successful lookup.
        var changed = remote.dicFileInfo.Values
            .Where(r => !packaged.dicFileInfo.TryGetValue(r.File, out ABResFile? p) || p.MD5 != r.MD5)
            .Select(r => r.File)
            .ToList();
        Assert.NotEmpty(downloaded);
        // Both sides are lists, so order matters too: NeedUpdateList must follow the order of the
        // remote entries.
        Assert.Equal(changed, downloaded);
        Assert.All(remote.dicFileInfo.Keys.Where(demo.Release.IsRemoteOnly), name => Assert.Contains(name, downloaded));
        // Without this, a comparison that downloaded everything would pass the next check, which
        // would then run over no entries.
        Assert.True(downloaded.Count < remote.dicFileInfo.Count, "some files should come from the packaged copy");
        // Entries read as not streaming must have been switched to the packaged copy when their
        // hash did not change.
        Assert.All(remote.dicFileInfo.Values.Where(r => !downloaded.Contains(r.File)), r => Assert.True(r.isStreaming, r.File));
    }

    [Trait("Tier", "Loopback")]
    [Theory]
    [MemberData(nameof(Platforms))]
    public async Task TheVersionServiceAnswersEachPlatformThroughTheShellsReplyReader(string platform)
    {
        // Port 0 lets the system pick a free port, which BaseAddress then reports, so runs side by
        // side do not collide.
        await using DevResourceServer server = await DevResourceServer.StartAsync(new DevServerOptions { Root = demo.Result.RemoteFolder, Port = 0 });
        using var client = new HttpClient();

        string body = await client.GetStringAsync($"{server.BaseAddress}Version?v={demo.Release.AppVersion}&pf={platform}&pftype=105");
        VersionInfo? record = VersionReply.ReadRecord(body);

        Assert.NotNull(record);
        Assert.Equal(platform, record.Platform);
        Assert.Equal(demo.RemoteList(platform).Version, record.ResVersion);
        Assert.False(VersionReply.IsInstalledOlder(demo.Release.AppVersion, record.AppVersion));
        Assert.False(record.IsForcedUpdate || record.IsAPPDownLoad);
        // File names are appended directly to this address below, so the normalised form has to
        // end with a separator.
        string resUrl = VersionReply.NormaliseResURL(record.ResURL);
        var served = new ABResInfo(await client.GetStringAsync(resUrl + AppSetting.ABFiles), isStreaming: false);
        Assert.Equal(demo.RemoteList(platform).dicFileInfo.Keys, served.dicFileInfo.Keys);
        ABResFile bundle = served.dicFileInfo[HotFixBundles.MainBundle];
        // The hash in the served list is held against the bytes served under that name, which ties
        // the two downloads together.
        Assert.Equal(bundle.MD5, MD5Utils.MD5ByteFile(await client.GetByteArrayAsync(resUrl + bundle.File)));
    }

    [Fact]
    public void VersionsFileHoldsOneRecordPerPlatform()
    {
        List<VersionInfo> records = VersionReply.ReadRecords(File.ReadAllText(Path.Combine(demo.Result.RemoteFolder, VersionRecords.FileName)));

        // The comparison is by sequence, so a missing, repeated or reordered platform fails.
        Assert.Equal(new[] { "Android", "iOS", "Windows", "OSX", "WebGL" }, records.Select(r => r.Platform!));
        Assert.All(records, r => Assert.Equal(demo.Release.EffectiveRemoteResVersion, r.ResVersion));
    }

    /// <summary>
    /// Each row gives a bundle, an asset in it and the kind of content expected. The main bundle
    /// carries the assembly, symbols and signature together, while the symbols and the signature
    /// also have bundles of their own.
    /// </summary>
    public static TheoryData<string, string, string> HotFixAssets => new()
    {
        { HotFixBundles.MainBundle, HotFixBundles.AssemblyAsset, "dll" },
        { HotFixBundles.MainBundle, HotFixBundles.SymbolsAsset, "pdb" },
        { HotFixBundles.MainBundle, HotFixBundles.SignatureAsset, "sig" },
        { HotFixBundles.SymbolsBundle, HotFixBundles.SymbolsAsset, "pdb" },
        { HotFixBundles.SignatureBundle, HotFixBundles.SignatureAsset, "sig" },
    };

    [Theory]
    [MemberData(nameof(HotFixAssets))]
    public void HotFixBundlesHoldTheTextAssetsTheHostAsksFor(string bundle, string asset, string source)
    {
        // Pins the path as literal text: the other uses go through the constant and would follow a
        // change to it unnoticed.
        Assert.Equal("data/hotfix/hotfix_morvel.bytes.bundle", HotFixBundles.MainBundle);
        // The expected bytes are computed afresh from the built assembly, so this relies on the
        // rewrite giving the same result for the same input.
        ShippedAssembly.Result shipped = ShippedAssembly.For(demo.AssemblyPath, demo.SymbolsPath);
        foreach (string folder in new[] { demo.Packaged("Android"), demo.Remote("Android") })
        {
            byte[] bytes = ReadTextAsset(Path.Combine(folder, bundle), asset);
            // A signature is verified, not compared, because ECDSA signing normally gives
            // different bytes each time. It must cover the rewritten assembly, not the built one.
            if (source == "sig")
                Assert.True(HotFixSignature.Verify(shipped.Assembly, bytes, File.ReadAllText(demo.Result.PublicKeyPath)));
            else
                Assert.Equal(source == "dll" ? shipped.Assembly : shipped.Symbols, bytes);
        }
    }

    [Fact]
    public void TheShippedAssemblyIsTheBuiltOneRewrittenForTheShellsRedirectionsAndMarkedSo()
    {
        byte[] built = File.ReadAllBytes(demo.AssemblyPath);
        byte[] shipped = ReadTextAsset(Path.Combine(demo.Remote("Android"), HotFixBundles.MainBundle), HotFixBundles.AssemblyAsset);
        // The expected marker value comes from a domain with the shell's own redirections
        // registered, so it follows RegisterRedirections without a copy of the text here.
        using var shell = new InterpreterDomain();
        ILRHelper.RegisterRedirections(shell);

        // Read must accept an assembly without a marker and report null for it.
        Assert.Null(RewrittenMarker.Read(built).Redirections);
        Assert.Equal((AppSetting.HotFixName, shell.RedirectionList), RewrittenMarker.Read(shipped));
        // Adding or removing a redirection fails here until this number is changed with it.
        Assert.Equal(3, shell.Redirections.Count);
        Assert.True(ShippedAssembly.For(demo.AssemblyPath, demo.SymbolsPath).RewrittenSites > 0, "the game calls the logger's stack-trace forms");
    }

    [Fact]
    public void SignatureVerifiesWithTheShellAgainstTheDevelopmentPublicKeyOnly()
    {
        byte[] assembly = ReadTextAsset(Path.Combine(demo.Remote("Android"), HotFixBundles.MainBundle), HotFixBundles.AssemblyAsset);
        byte[] signature = ReadTextAsset(Path.Combine(demo.Remote("Android"), HotFixBundles.MainBundle), HotFixBundles.SignatureAsset);
        using var key = ECDsa.Create();
        // The public half is derived from the private key and compared as text with the published
        // file, so line endings and a trailing newline count as well.
        key.ImportFromPem(File.ReadAllText(Path.Combine(demo.KeysFolder, SignCommand.PrivateKeyFileName)));
        string developmentPublicKey = key.ExportSubjectPublicKeyInfoPem();
        // A fresh key on a named curve is well formed, so the refusal below comes from the key not
        // matching.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] changed = (byte[])assembly.Clone();
        // Flips one bit in the middle of a copy. The length stays the same and the array used by
        // the other checks is untouched.
        changed[changed.Length / 2] ^= 1;

        Assert.Equal(developmentPublicKey, File.ReadAllText(demo.Result.PublicKeyPath));
        Assert.True(HotFixSignature.Verify(assembly, signature, developmentPublicKey));
        Assert.False(HotFixSignature.Verify(changed, signature, developmentPublicKey));
        Assert.False(HotFixSignature.Verify(assembly, signature, other.ExportSubjectPublicKeyInfoPem()));
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void EachRemoteListIsSignedForTheShellAndThePackagedListIsNot(string platform)
    {
        byte[] list = File.ReadAllBytes(Path.Combine(demo.Remote(platform), AppSetting.ABFiles));
        byte[] signature = File.ReadAllBytes(Path.Combine(demo.Remote(platform), SignedList.SignatureFileName));
        string publicKey = File.ReadAllText(demo.Result.PublicKeyPath);

        // The floor equals the list's own version, which must still be accepted; only the
        // signature and the version decide here, on the raw bytes as read.
        ListReading read = SignedList.Read(list, signature, signatureRequired: true, publicKey, versionFloor: demo.Result.RemoteResVersion);
        Assert.Null(read.Error);
        Assert.Equal(demo.Result.RemoteResVersion, read.List!.Version);
        Assert.False(File.Exists(Path.Combine(demo.Packaged(platform), SignedList.SignatureFileName)));
    }

    [Fact]
    public void ThePrivateKeyIsInNoOutputFile()
    {
        string pem = File.ReadAllText(Path.Combine(demo.KeysFolder, SignCommand.PrivateKeyFileName));
        using var key = ECDsa.Create();
        key.ImportFromPem(pem);
        // The key is searched for in three forms: the bare scalar, the PKCS#8 encoding and the
        // text lines of the PEM file. D is set because the private parameters are asked for.
        byte[] scalar = key.ExportParameters(includePrivateParameters: true).D!;
        byte[] pkcs8 = key.ExportPkcs8PrivateKey();
        // The dashed lines hold no key material and are dropped; trimming removes a carriage
        // return that would stop a line from matching.
        string[] pemLines = pem.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("-----", StringComparison.Ordinal))
            .ToArray();

        string[] files = Directory.GetFiles(demo.OutputFolder, "*", SearchOption.AllDirectories);
        // An empty folder would make the search below pass without looking at anything.
        Assert.NotEmpty(files);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            // The platform folders hold the same files again: each content is looked through once.
            if (!seen.Add(MD5Utils.MD5ByteFile(bytes)))
                continue;
            var contents = new List<byte[]> { bytes };
            // A bundle is searched as raw bytes and again asset by asset, as the reader returns
            // them, so a key inside an entry is found even if the bundle stores it in another
            // form.
            if (file.EndsWith(AppSetting.ExtName, StringComparison.Ordinal))
            {
                using BundleReader reader = BundleReader.Open(bytes);
                contents.AddRange(reader.Header.Assets.Select(a => reader.Read(a.Entry)));
            }
            foreach (byte[] content in contents)
            {
                Assert.False(content.AsSpan().IndexOf(scalar) >= 0, file + " holds the private scalar");
                Assert.False(content.AsSpan().IndexOf(pkcs8) >= 0, file + " holds the private key");
                foreach (string line in pemLines)
                    Assert.False(content.AsSpan().IndexOf(Encoding.ASCII.GetBytes(line)) >= 0, file + " holds a line of the private key");
            }
        }
    }

    [Fact]
    public void PackagedCopyCarriesThePackagedSourcesAndTheOlderOverlay()
    {
        string content = RepositoryPaths.Of("content");
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(content, "packaged", "VersionCheck", "VerCheckLang.json")),
            File.ReadAllBytes(Path.Combine(demo.Result.PackagedFolder, "VersionCheck", "VerCheckLang.json")));

        // The overlay repeats the folder layout of the content, so the same relative path names
        // both texts. The packaged bundle must hold the overlay's text and the remote bundle the
        // original.
        string overlay = Path.Combine(content, demo.Release.PackagedOverlay!, "bundles", "UI", "MainMenu.prefab", "News.txt");
        string original = Path.Combine(content, "bundles", "UI", "MainMenu.prefab", "News.txt");
        string welcome = "ui/mainmenu.prefab.bundle";
        Assert.Equal(File.ReadAllBytes(overlay), ReadTextAsset(Path.Combine(demo.Packaged("Android"), welcome), "News"));
        Assert.Equal(File.ReadAllBytes(original), ReadTextAsset(Path.Combine(demo.Remote("Android"), welcome), "News"));
        // The files the overlay does not replace come along unchanged.
        Assert.Equal(
            ReadTextAsset(Path.Combine(demo.Remote("Android"), welcome), "MainMenu"),
            ReadTextAsset(Path.Combine(demo.Packaged("Android"), welcome), "MainMenu"));
    }

    [Fact]
    public void PublishingTheSameInputsAgainGivesTheSameBytes()
    {
        // Taken before the second publish, because the same folder is hashed again afterwards.
        Dictionary<string, string> before = Hashes(demo.OutputFolder);

        PublishResult again = new ContentPublisher(demo.Inputs).Publish();

        // Reuse is what keeps the bytes equal: a newly made ECDSA signature would normally differ
        // and change the files that carry it.
        Assert.True(again.SignatureReused);
        Assert.Equal(before, Hashes(demo.OutputFolder));
    }

    /// <summary>
    /// Keyed by relative path, so an added or removed file breaks equality just as a changed one
    /// does.
    /// </summary>
    private static Dictionary<string, string> Hashes(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => MD5Utils.MD5File(f));

    private static byte[] ReadTextAsset(string bundlePath, string asset)
    {
        using BundleReader reader = BundleReader.Open(File.ReadAllBytes(bundlePath));
        // An absent asset fails the test with the bundle's path and the asset's name instead of a
        // null reference.
        BundleAssetEntry entry = reader.Find(asset) ?? throw new Xunit.Sdk.XunitException($"{bundlePath} has no asset {asset}");
        return reader.Read(entry.Entry);
    }
}
