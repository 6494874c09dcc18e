/*
 * Drives repeated starts against a dev server and changes the data folder between them, to check
 * what the update deletes, keeps and downloads again. Most tests publish a version, start once to
 * install it, damage or add files, and start again. They then compare hashes with AssertFilesMatch
 * and count downloads with IsFile. Load and HealIfDamaged cover damage found only while the game
 * runs, and need a rig that has already started. Request counts grow over the life of a rig, so
 * tests compare them with a count taken before the start under test.
 */
using Velk.Engine;
using Velk.Tasks;
using Velk.DevServer;

namespace Velk.Tools.Tests.Update;

/// <summary>
/// The update deletes only what it wrote, and an install heals itself: missing, cut and damaged
/// files (bundles, the configuration entry, files of the packaged copy) are fetched again from
/// the real dev server instead of ending the start.
/// </summary>
[Trait("Tier", "Loopback")]
public sealed class TrustedFolderTests
{
    /// <summary>
    /// Leaves out version queries and the list itself, so what is counted is downloads of listed
    /// entries, the configuration entry included.
    /// </summary>
    private static bool IsFile(ServedRequest r) => !r.PathAndQuery.Contains("Version?", StringComparison.Ordinal) && !r.PathAndQuery.Contains("ABFiles.txt", StringComparison.Ordinal);

    /// <summary>
    /// Size and content depend on a bundle's position, not its name: the first has 1000 bytes, the
    /// second 1001. A bundle given at the same position in two calls is therefore unchanged between
    /// the two versions, unless a test replaces its bytes.
    /// </summary>
    private static Dictionary<string, byte[]> Files(params string[] bundles)
    {
        var files = new Dictionary<string, byte[]> { ["Config"] = UpdateFlowRig.ConfigEntry() };
        for (int i = 0; i < bundles.Length; i++)
            files[bundles[i]] = UpdateFlowRig.Bytes(1000 + i, i + 1);
        return files;
    }

    /// <summary>
    /// Looks only in the persistent folder, so it does not fit entries that are used from the
    /// packaged copy.
    /// </summary>
    private static void AssertFilesMatch(UpdateFlowRig rig, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach ((string name, byte[] bytes) in files)
            Assert.Equal(MD5Utils.MD5ByteFile(bytes), MD5Utils.MD5File(rig.DataFile(name)));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.LinuxEditor)]
    public async Task AGamesFilesASaveAndSettingsBesideTheResourcesSurviveEveryUpdate(RuntimePlatform platform)
    {
        await using var rig = new UpdateFlowRig(platform: platform);
        // The editor run has an empty platform name, which the server is told below to treat as
        // Android so that both runs get the same files.
        bool editor = AppSetting.PlatformName.Length == 0;
        Assert.Equal(platform == RuntimePlatform.LinuxEditor, editor);
        Dictionary<string, byte[]> first = Files("ui/kept.bundle", "ui/dropped.bundle");
        rig.Publish(2, first);
        await rig.StartServer(configure: o => o.EmptyPlatformAs = "Android");
        Assert.True(await rig.Start());
        Assert.True(File.Exists(rig.DataFile("ui/dropped.bundle")));

        // The data folder holds the game's, the engine's and the player's files; in the editor run
        // it is the resource folder itself.
        string data = Application.PersistentDataPath;
        // These paths appear in no published list. The last one has a bundle's folder and
        // extension, so a sweep that went by name pattern instead of by the earlier list would
        // delete it.
        var strangers = new Dictionary<string, string>
        {
            [Path.Combine(data, "settings.json")] = "{\"Reporter_msglog\":0}",
            [Path.Combine(data, "engine.log")] = "a line",
            [Path.Combine(data, "save", "player.json")] = "{\"Coins\":120}",
            [Path.Combine(data, "my notes.txt")] = "the player's",
            [rig.DataFile("game.dat")] = "the game's own file beside the resources",
            [rig.DataFile("ui/mine.bundle")] = "named like a bundle, listed by nobody",
        };
        foreach ((string path, string text) in strangers)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        Dictionary<string, byte[]> second = Files("ui/kept.bundle", "ui/new.bundle");
        // Files would give this bundle its version 2 bytes again, so it is replaced to make
        // version 3 contain a changed file as well as a new one.
        second["ui/kept.bundle"] = UpdateFlowRig.Bytes(1500, 9);
        rig.Publish(3, second);
        // Stops as soon as a file has been handed out for download, while the update is still
        // under way, so the record of earlier names can be seen on disk.
        Assert.True(await rig.Start(until: () => Mgr.VersionCheck.HandedOutFiles > 0));
        // A kill from here on leaves the earlier names on disk for the next start's sweep.
        Assert.Equal(!editor, File.Exists(rig.DataFile(ResourceCleanup.EarlierNamesFile)));
        // Carries on the interrupted start instead of beginning a new one.
        Assert.True(await rig.Continue());
        // Version 4 drops ui/new.bundle, which gives the sweep a second entry to remove after
        // ui/dropped.bundle.
        rig.Publish(4, Files("ui/kept.bundle"));
        Assert.True(await rig.Start());

        foreach ((string path, string text) in strangers)
            Assert.Equal(text, File.ReadAllText(path));
        // The entries the lists dropped went in the normal run; without a platform name nothing is swept.
        Assert.Equal(editor, File.Exists(rig.DataFile("ui/dropped.bundle")));
        Assert.Equal(editor, File.Exists(rig.DataFile("ui/new.bundle")));
        Assert.False(File.Exists(rig.DataFile(ResourceCleanup.EarlierNamesFile)));
        Assert.True(File.Exists(rig.DataFile("ui/kept.bundle")));
    }

    [Fact]
    public async Task ASweepCutOffByAKillIsFinishedByTheNextStart()
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files("ui/kept.bundle");
        rig.Publish(2, files);
        await rig.StartServer();
        Assert.True(await rig.Start());
        // What a kill between the saved list and the end of its sweep leaves.
        File.WriteAllText(rig.DataFile("ui/old.bundle"), "an earlier list's file");
        File.WriteAllText(rig.DataFile("ui/other.bundle"), "nobody's");
        // One recorded name is in no current list and one still is. The sweep must delete
        // ui/old.bundle, spare ui/kept.bundle because it is listed, and leave ui/other.bundle
        // because it was never recorded.
        ResourceCleanup.KeepEarlierNames(AppSetting.PersistentDataPath, ["ui/old.bundle", "ui/kept.bundle"]);

        // The published version has not changed, so the sweep must start from the recorded names
        // alone.
        Assert.True(await rig.Start());

        Assert.False(File.Exists(rig.DataFile("ui/old.bundle")));
        Assert.Equal("nobody's", File.ReadAllText(rig.DataFile("ui/other.bundle")));
        Assert.False(File.Exists(rig.DataFile(ResourceCleanup.EarlierNamesFile)));
        AssertFilesMatch(rig, files);
    }

    [Fact]
    public async Task TenFilesReplacingTenPresentOnesStartOnADiskWithRoomForThreeOfThem()
    {
        await using var rig = new UpdateFlowRig();
        var first = new Dictionary<string, byte[]> { ["Config"] = UpdateFlowRig.ConfigEntry() };
        for (int i = 0; i < 10; i++)
            first["ui/f" + i + ".bundle"] = UpdateFlowRig.Bytes(100_000, i);
        rig.Publish(2, first);
        await rig.StartServer();
        Assert.True(await rig.Start());

        var second = new Dictionary<string, byte[]>(first);
        // The seeds run from 100 to 109 instead of 0 to 9, so all ten bundles change while the
        // configuration entry copied from the first set does not.
        for (int i = 0; i < 10; i++)
            second["ui/f" + i + ".bundle"] = UpdateFlowRig.Bytes(100_000, 100 + i);
        rig.Publish(3, second);
        // The new files total 1,000,000 bytes and the disk reports 300,000 free. The start can
        // pass only if the space check allows for the present files being replaced, not if it asks
        // for the whole sum. The reported figure is constant and does not shrink as files arrive.
        FreeDiskSpace.Source = _ => 300_000;
        Assert.True(await rig.Start());

        Assert.Empty(rig.Dialogs);
        Assert.Contains("热更完成", rig.Messages);
        AssertFilesMatch(rig, second);
    }

    [Fact]
    public async Task AnUpdateWhoseFilesAreAllInPlaceAlreadyCompletesWithoutFetchingThem()
    {
        await using var rig = new UpdateFlowRig();
        rig.Publish(2, Files("ui/a.bundle", "ui/b.bundle"));
        await rig.StartServer();
        Assert.True(await rig.Start());
        var second = new Dictionary<string, byte[]>
        {
            ["Config"] = UpdateFlowRig.ConfigEntry("v2"),
            ["ui/a.bundle"] = UpdateFlowRig.Bytes(1500, 21),
            ["ui/b.bundle"] = UpdateFlowRig.Bytes(1600, 22),
        };
        rig.Publish(3, second);
        // A run killed after its last rename and before it saved the list left every new file in place.
        foreach ((string name, byte[] bytes) in second)
            File.WriteAllBytes(rig.DataFile(name), bytes);
        int served = rig.ServedCount(IsFile);

        // The frame limit makes a start that waits for a download that never comes fail instead of
        // running on.
        Assert.True(await rig.Start(maxFrames: 2_000));

        Assert.Contains("热更完成", rig.Messages);
        Assert.Empty(rig.Dialogs);
        Assert.Equal(served, rig.ServedCount(IsFile));
        // The list must still be saved as version 3, or the next start would find the same
        // differences again.
        Assert.StartsWith("3|", File.ReadAllText(rig.DataFile("ABFiles.txt")));
    }

    [Fact]
    public async Task AnEmptyQueueWithALocalListCompletesTheLocalList()
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files("ui/a.bundle");
        rig.Publish(2, files);
        await rig.StartServer();
        Assert.True(await rig.Start());
        int served = rig.ServedCount(IsFile);
        // Version 3 lists the same files with the same hashes, so there is nothing to queue.
        rig.Publish(3, files);

        Assert.True(await rig.Start());

        // With nothing to download the local list is completed as it stands: the version stays 2
        // and is not raised to 3.
        Assert.Equal(2, Mgr.VersionCheck.ResVersion);
        Assert.Equal(served, rig.ServedCount(IsFile));
        Assert.StartsWith("2|demo\n", File.ReadAllText(rig.DataFile("ABFiles.txt")));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("cut short")]
    [InlineData("longer")]
    public async Task AListedFileThatIsMissingOrOfTheWrongSizeIsFetchedByTheNextStart(string damage)
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files("ui/a.bundle", "ui/b.bundle");
        rig.Publish(2, files);
        await rig.StartServer();
        Assert.True(await rig.Start());
        int served = rig.ServedCount(IsFile);
        string path = rig.DataFile("ui/a.bundle");
        switch (damage)
        {
            case "missing":
                File.Delete(path);
                break;
            case "cut short":
                // Leaves 500 of the 1000 bytes listed.
                File.WriteAllBytes(path, files["ui/a.bundle"][..500]);
                break;
            default:
                // Adds one byte, giving 1001 instead of 1000, so a check for files that are too
                // short would miss it.
                File.AppendAllText(path, "x");
                break;
        }

        Assert.True(await rig.Start());

        Assert.Empty(rig.Dialogs);
        AssertFilesMatch(rig, files);
        // Only the damaged file came again.
        Assert.Equal(served + 1, rig.ServedCount(IsFile));
        Assert.Equal(2, Mgr.VersionCheck.ResVersion);
        // The record of files to fetch again must be gone, or later starts would download the file
        // once more.
        Assert.False(File.Exists(rig.DataFile(ResourceHealing.RefetchFile)));
    }

    [Fact]
    public async Task ABundleDamagedOnDiskIsFetchedAgainInTheSameRunWhenItsLoadFails()
    {
        await using var rig = new UpdateFlowRig();
        // The file has to be a real bundle with an asset named "a", because Load must succeed once
        // the good bytes are back.
        var bundle = new BundleWriter("ui/real.bundle");
        bundle.AddText("a", UpdateFlowRig.Bytes(4000, 3));
        byte[] good = bundle.ToBytes();
        var files = new Dictionary<string, byte[]> { ["Config"] = UpdateFlowRig.ConfigEntry(), ["ui/real.bundle"] = good };
        rig.Publish(2, files);
        await rig.StartServer();
        Assert.True(await rig.Start());
        byte[] damaged = (byte[])good.Clone();
        // XOR with a value other than zero changes each byte and keeps the length, so a check of
        // sizes passes and only the load or a hash can find the damage.
        for (int i = 0; i < damaged.Length; i++)
            damaged[i] ^= 0x5a;
        File.WriteAllBytes(rig.DataFile("ui/real.bundle"), damaged);

        // Same size: the start does not see it; the load does.
        Assert.True(await rig.Start());
        // The failed load has to come first: it makes the bundle a suspect, and HealIfDamaged
        // hashes suspects.
        Assert.Null(Load(rig));
        Assert.True(HealIfDamaged(rig));

        // The second load happens without another start, so the healed file must be usable in the
        // running game.
        Assert.NotNull(Load(rig));
        Assert.Empty(rig.Dialogs);
        AssertFilesMatch(rig, files);
    }

    [Fact]
    public async Task ADamagedConfigurationEntryIsFetchedAgainBeforeAnyDialog()
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files("ui/a.bundle");
        rig.Publish(2, files);
        await rig.StartServer();
        Assert.True(await rig.Start());
        byte[] config = File.ReadAllBytes(rig.DataFile("Config"));
        // Leaves the first two bytes and the length alone and inverts the rest, so the damage
        // comes to light when the entry is used and not through its size.
        for (int i = 2; i < config.Length; i++)
            config[i] ^= 0xff;
        File.WriteAllBytes(rig.DataFile("Config"), config);

        Assert.True(await rig.Start());

        Assert.Empty(rig.Dialogs);
        // An open connection shows that the configuration was read after being fetched again in
        // this same start.
        Assert.NotNull(Mgr.Sqlite.Connection);
        AssertFilesMatch(rig, files);
    }

    [Fact]
    public async Task TheBackgroundHashPassMarksADamagedFileAndTheNextStartFetchesIt()
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files("ui/a.bundle", "ui/b.bundle");
        rig.Publish(2, files);
        await rig.StartServer();
        Assert.True(await rig.Start());
        byte[] bytes = File.ReadAllBytes(rig.DataFile("ui/b.bundle"));
        // Flips a single bit in the middle, at index 500 of 1001. The size stays right and no load
        // is attempted, which leaves the hash pass to find it.
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(rig.DataFile("ui/b.bundle"), bytes);

        CTaskHandle pass = Mgr.VersionCheck.CheckHashesInBackground().Run();
        // The pass only records the damaged name; the download is left to the next start. Both
        // conditions are awaited, so a pass that ends without writing the record fails here.
        Assert.True(rig.Host!.RunUntil(() => pass.IsDead && File.Exists(rig.DataFile(ResourceHealing.RefetchFile)), 20_000));
        Assert.Equal(["ui/b.bundle"], ResourceHealing.Read(AppSetting.PersistentDataPath));

        Assert.True(await rig.Start());

        AssertFilesMatch(rig, files);
        Assert.False(File.Exists(rig.DataFile(ResourceHealing.RefetchFile)));
    }

    [Fact]
    public async Task ADamagedFileOfThePackagedCopyIsFetchedIntoThePersistentFolderAndUsedFromThere()
    {
        await using var rig = new UpdateFlowRig();
        Dictionary<string, byte[]> files = Files("ui/p.bundle", "ui/q.bundle");
        // The same list text and bytes go to the server and into the package, so the first start
        // has nothing to download.
        string list = rig.Publish(2, files);
        // The packaged copy is the same version as the server's.
        string packaged = AppSetting.StreamingAssetsPath;
        rig.Folder.File("streaming/Android/ABFiles.txt", list);
        foreach ((string name, byte[] bytes) in files)
            rig.Folder.File("streaming/Android/" + name, bytes);
        await rig.StartServer();
        Assert.True(await rig.Start());
        Assert.Equal(0, rig.ServedCount(IsFile));
        // Cuts the packaged file to 100 of its 1000 bytes; the package itself is not repaired, as
        // the replacement goes to the persistent folder.
        File.WriteAllBytes(Path.Combine(packaged, "ui/p.bundle"), files["ui/p.bundle"][..100]);

        Assert.True(await rig.Start());

        Assert.Equal(1, rig.ServedCount(IsFile));
        Assert.Equal(MD5Utils.MD5ByteFile(files["ui/p.bundle"]), MD5Utils.MD5File(rig.DataFile("ui/p.bundle")));
        Assert.Equal(AppSetting.PersistentDataURL + "ui/p.bundle", BundleLoader.Main.Locations["ui/p.bundle"]);
        // The folder is chosen for each file: the healed bundle comes from the persistent folder
        // while its intact neighbour is still read from the package.
        Assert.Equal(AppSetting.StreamingAssetsURL + "ui/q.bundle", BundleLoader.Main.Locations["ui/q.bundle"]);

        // The next start keeps using the fetched copy and fetches nothing.
        Assert.True(await rig.Start());
        // The count is still 1, so the broken packaged file does not cause a new download once a
        // good copy exists.
        Assert.Equal(1, rig.ServedCount(IsFile));
        Assert.Equal(AppSetting.PersistentDataURL + "ui/p.bundle", BundleLoader.Main.Locations["ui/p.bundle"]);
        Assert.Empty(rig.Dialogs);
    }

    [Fact]
    public async Task ABundleTheLoaderCannotUseThatIsTheListedFileIsNotFetchedAgain()
    {
        await using var rig = new UpdateFlowRig();
        // The server's own copy is broken: fetching it again cannot help, the dialog must come.
        var files = new Dictionary<string, byte[]> { ["Config"] = UpdateFlowRig.ConfigEntry(), ["ui/real.bundle"] = UpdateFlowRig.Bytes(3000, 5) };
        rig.Publish(2, files);
        await rig.StartServer();
        Assert.True(await rig.Start());
        int served = rig.ServedCount(IsFile);

        Assert.Null(Load(rig));
        // The load fails but the hash agrees with the list, so the answer is no damage and nothing
        // is marked or fetched.
        Assert.False(HealIfDamaged(rig));

        Assert.Equal(served, rig.ServedCount(IsFile));
        Assert.False(File.Exists(rig.DataFile(ResourceHealing.RefetchFile)));
    }

    /// <summary>What the start does after a failed step: the suspects' hashes, then the check again when one is damaged.</summary>
    private static bool HealIfDamaged(UpdateFlowRig rig)
    {
        // Stays null until the check has answered. If the task ended before that, reading Value at
        // the end throws instead of passing for an undamaged file.
        bool? damaged = null;
        async CTask Heal()
        {
            damaged = await Mgr.VersionCheck.ConfirmDamage();
            if (damaged == true)
                await Mgr.VersionCheck.HealDamaged();
        }
        CTaskHandle heal = Heal().Run();
        // The task moves on only as the host runs frames, so it has to be pumped until it ends;
        // 20,000 bounds the wait. Host must be set, which is why a start has to come first.
        Assert.True(rig.Host!.RunUntil(() => heal.IsDead, 20_000));
        return damaged!.Value;
    }

    private static TextAsset? Load(UpdateFlowRig rig)
    {
        // The bundle and asset names are fixed, so a test using this helper must publish
        // ui/real.bundle.
        AssetLoadOperation? op = BundleLoader.Main.LoadAssetAsync<TextAsset>("ui/real.bundle", "a");
        Assert.NotNull(op);
        Assert.True(rig.Host!.RunUntil(() => op!.IsDone, 2_000));
        // A failed load also finishes its operation, so IsDone says nothing about success; the
        // null asset returned here does.
        return op!.GetAsset<TextAsset>();
    }
}
