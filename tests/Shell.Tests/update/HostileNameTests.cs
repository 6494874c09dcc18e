/*
 * Covers which listed names an update accepts, and how downloads behave when the places they want
 * to write to are already taken. The first tests give ListNames a parsed list and read back the
 * problem it finds, or null. The later ones publish files through the rig, plant folders, links or
 * partial files in the persistent folder, and then run a slot or the manager's whole loop.
 * Afterwards they check both the delivered file and that the planted things are unchanged.
 */
using System.Runtime.Versioning;
using System.Text;
using Velk.Tasks;

namespace Velk.Shell.Tests.Update;

/// <summary>
/// Names that cannot be written as listed, names the shell keeps for itself, temporary names
/// held by something else, and files already in place: none of them blocks or repeats an update,
/// and nothing found on the way is followed or removed.
/// </summary>
public sealed class HostileNameTests : IDisposable
{
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    private readonly UpdateScreenRig rig = new();
    private readonly string outside;

    public HostileNameTests()
    {
        outside = Path.Combine(rig.Folder.Root, "outside");
        Directory.CreateDirectory(outside);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Builds a list of three-field entries under version 3. The names still pass through the list
    /// parser, which throws on absolute paths and "..", so only names it accepts get as far as
    /// ListNames.
    /// </summary>
    private static ABResInfo ListOf(params string[] names) =>
        new("3|\n" + string.Concat(names.Select(n => n + "|" + Md5 + "|3\n")), false);

    /// <summary>
    /// A null problem means the list is accepted. The length limit counts UTF-8 bytes for each
    /// part: 255 letters pass and 256 fail, and 86 characters of three bytes each make 258 and fail
    /// too. Reserved names match in any letter case but only at their own place, so
    /// "ui/ABFiles.txt" passes. The editor run reserves more, because there the shell's settings,
    /// logs and saves share the folder with the bundles.
    /// </summary>
    public static TheoryData<string[], bool, string?> Lists => new()
    {
        // names, in the editor run (the persistent folder is the resource folder), what is wrong
        { ["ui/a.bundle", "audio/b.bundle", "Config"], false, null },
        { ["ui/a.bundle", "audio/b.bundle", "Config"], true, null },
        { ["audio", "audio/music.bundle"], false, "\"audio\" is a file and also the folder of other entries" },
        { ["ui/a.bundle/x.bundle", "ui/a.bundle"], false, "\"ui/a.bundle\" is a file and also the folder of other entries" },
        { ["ui/" + new string('a', 255)], false, null },
        { ["ui/" + new string('a', 256)], false, "has a name part longer than 255 bytes" },
        { ["ui/" + new string('界', 86)], false, "has a name part longer than 255 bytes" },
        { ["ABFiles.txt"], false, "\"ABFiles.txt\" is a name the shell uses itself" },
        { ["abfiles.TXT"], false, "\"abfiles.TXT\" is a name the shell uses itself" },
        { ["ABFiles.txt.sig"], false, "\"ABFiles.txt.sig\" is a name the shell uses itself" },
        { ["ABFiles.txt.old"], false, "\"ABFiles.txt.old\" is a name the shell uses itself" },
        { ["ui/ABFiles.txt"], false, null },
        { ["settings.json"], false, null },
        { ["settings.json"], true, "\"settings.json\" is a name the shell uses itself" },
        { ["engine.log"], true, "\"engine.log\" is a name the shell uses itself" },
        { ["save/player.json"], true, "\"save/player.json\" is a name the shell uses itself" },
        { ["LocalFile/UserData/x.json"], true, "\"LocalFile/UserData/x.json\" is a name the shell uses itself" },
        { ["Android/ABFiles.txt"], true, "\"Android/ABFiles.txt\" is a name the shell uses itself" },
        { ["morvel.apk"], true, "\"morvel.apk\" is a name the shell uses itself" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void AListIsWritableOnlyWhenItsNamesFitTheFileSystemAndLeaveTheShellsOwnFilesAlone(string[] names, bool editorRun, string? problem)
    {
        // The run kind is passed in, so both kinds can be tested without changing the platform.
        string? found = new ListNames(AppSetting.PersistentDataPath, editorRun).ProblemOf(ListOf(names));

        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
    }

    [Fact]
    public void ANameThatMakesThePathLongerThanThePlatformTakesIsRefused()
    {
        // Each part takes 201 bytes with its separator, so this many parts fill the limit to
        // within one part. The name adds 401 more and goes over. No part is longer than 200, which
        // keeps the rule for single parts out of play, and the deep folder is not created.
        string deep = Path.Combine(rig.Folder.Root, string.Join('/', Enumerable.Repeat(new string('d', 200), ListNames.MaxPathBytes / 201)));
        string name = string.Join('/', Enumerable.Repeat(new string('n', 200), 2));

        // The same name is accepted under a short folder, so the refusal below is due to the whole
        // path.
        Assert.Null(new ListNames(rig.Folder.Root, false).ProblemOf(ListOf(name)));
        Assert.Contains("makes a path longer than " + ListNames.MaxPathBytes + " bytes", new ListNames(deep, false).ProblemOf(ListOf(name)));
    }

    [Fact]
    public void TheEditorRunReservesThePersistentFolderAndAPlatformRunItsOwnFolder()
    {
        ABResInfo list = ListOf("settings.json");
        Assert.Null(ListNames.ForCurrentRun().ProblemOf(list));

        // The persistent path is read from the old facts before they are replaced, so only the
        // platform changes.
        Velk.Engine.World.Current!.Facts = new Velk.Engine.ApplicationFacts
        {
            Platform = Velk.Engine.RuntimePlatform.LinuxEditor,
            PersistentDataPath = Velk.Engine.Application.PersistentDataPath,
        };

        // Without a platform name the resource folder is the persistent folder itself, which is
        // why "settings.json" becomes reserved.
        Assert.Equal(string.Empty, AppSetting.PlatformName);
        Assert.NotNull(ListNames.ForCurrentRun().ProblemOf(list));
    }

    /// <summary>
    /// Publishes the text and makes it the single entry of the remote list, then compares the lists
    /// so that it is queued. The returned entry carries the hash from which the temporary names are
    /// derived.
    /// </summary>
    private ABResFile Queue(string name, string text)
    {
        ABResFile entry = rig.Remote(name, Encoding.UTF8.GetBytes(text));
        rig.Mgr_.remoteVersion = new VersionInfo { ResURL = rig.RemoteRoot, ResVersion = 2 };
        rig.Mgr_.remoteABRes = new ABResInfo("2|\n" + entry.File + "|" + entry.MD5 + "|" + entry.Size + "\n", false);
        rig.Mgr_.CompareResourceLists();
        return entry;
    }

    private string TemporaryFile(string name) => rig.Folder.PersistentFile(ResourceFolder.TemporaryFolderName + "/" + name);

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task ATemporaryNameHeldByAFolderOrALinkMakesTheDownloadTakeTheNextNameAndLeavesThemAlone()
    {
        ABResFile entry = Queue("ui/a.bundle", "the bundle");
        // The names a download tries, in order. They follow from the entry's name and hash, so the
        // test can occupy them beforehand.
        string[] names = DownloadNames.CandidatesOf(entry.File, entry.MD5).ToArray();
        string victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "must stay");
        // A folder with a stranger's file at the file's own name, a link out at the next one.
        Directory.CreateDirectory(TemporaryFile(names[0]));
        // Creating the folder above also created the temporary folder around it, which the link
        // below needs.
        File.WriteAllText(Path.Combine(TemporaryFile(names[0]), "stranger.txt"), "theirs");
        File.CreateSymbolicLink(TemporaryFile(names[1]), victim);
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => slot.IsDownload));

        Assert.Equal("the bundle", File.ReadAllText(rig.Folder.PersistentFile("ui/a.bundle")));
        Assert.Equal("theirs", File.ReadAllText(Path.Combine(TemporaryFile(names[0]), "stranger.txt")));
        // The link still points to the same place, so it was not replaced. The victim's unchanged
        // text shows that nothing was written through it.
        Assert.Equal(victim, new FileInfo(TemporaryFile(names[1])).LinkTarget);
        Assert.Equal("must stay", File.ReadAllText(victim));
        // The third name was free for the download, and its file has been moved into place by now.
        Assert.False(File.Exists(TemporaryFile(names[2])));
        Assert.DoesNotContain(rig.Log, l => l.Message.StartsWith("文件保存失败", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WhenEveryTemporaryNameIsHeldTheSaveDialogShowsAndNothingIsRemoved()
    {
        ABResFile entry = Queue("ui/a.bundle", "the bundle");
        // Takes up each candidate, so the download has no name left to write to and must fail as a
        // save error.
        foreach (string name in DownloadNames.CandidatesOf(entry.File, entry.MD5))
            Directory.CreateDirectory(TemporaryFile(name));
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => rig.UI.IsConfirmOpen));

        Assert.Equal(VerCheckLang.Version_Update_SaveError, rig.UI.txtConfirmContent!.Value);
        Assert.All(DownloadNames.CandidatesOf(entry.File, entry.MD5), n => Assert.True(Directory.Exists(TemporaryFile(n))));
        Assert.False(File.Exists(rig.Folder.PersistentFile("ui/a.bundle")));
        // The slot stays taken by this file, so it is not offered for another one.
        Assert.False(slot.IsCanDownload);
    }

    [Fact]
    public async Task ADownloadLeftUnderAnotherNameIsContinuedAndSparedByTheSweepBeforeTheLoop()
    {
        ABResFile entry = Queue("ui/a.bundle", "the bundle");
        string[] names = DownloadNames.CandidatesOf(entry.File, entry.MD5).ToArray();
        Directory.CreateDirectory(TemporaryFile(names[0]));
        // What a killed run left under the second name: the first bytes of the file.
        File.WriteAllText(TemporaryFile(names[1]), "the ");
        File.WriteAllText(TemporaryFile(".dl-stale.part"), "a killed run's file of another entry");
        File.WriteAllText(TemporaryFile("stranger.txt"), "theirs");

        // The second argument names the partial files that queued entries can still use, which
        // spares the second candidate. The stale file has the shell's kind of name but no entry
        // and goes, while "stranger.txt" is not the shell's and stays.
        ResourceFolder.ClearStaleTemporaries(AppSetting.PersistentDataPath, DownloadNames.ContinuableOf([(entry.File, entry.MD5)]));
        Assert.Equal("the ", File.ReadAllText(TemporaryFile(names[1])));
        Assert.False(File.Exists(TemporaryFile(".dl-stale.part")));
        Assert.Equal("theirs", File.ReadAllText(TemporaryFile("stranger.txt")));

        var slot = new ABDownLoad(rig.RemoteRoot);
        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => slot.IsDownload));

        Assert.Equal("the bundle", File.ReadAllText(rig.Folder.PersistentFile("ui/a.bundle")));
        Assert.False(File.Exists(TemporaryFile(names[1])));
        // The third name was not used, so the download went on in the partial file under the
        // second name.
        Assert.False(File.Exists(TemporaryFile(names[2])));
        Assert.True(Directory.Exists(TemporaryFile(names[0])));
    }

    /// <summary>
    /// Four queued entries, one for each case: "a" is on disk and right, "b" is on disk with wrong
    /// bytes, "c" is missing, and "d" is in the package. The loop should fetch only "b" and "c".
    /// </summary>
    [Fact]
    [Trait("Tier", "Loopback")]
    public async Task QueuedFilesAlreadyInPlaceAreTakenAsDoneAndOnlyTheOthersAreFetched()
    {
        VersionCheckMgr mgr = rig.Mgr_;
        byte[] placed = Encoding.UTF8.GetBytes("placed by the killed run");
        byte[] damaged = Encoding.UTF8.GetBytes("the listed bytes of b....");
        byte[] missing = Encoding.UTF8.GetBytes("never downloaded");
        byte[] packaged = Encoding.UTF8.GetBytes("shipped in the package");
        ABResFile a = rig.Remote("ui/a.bundle", placed);
        ABResFile b = rig.Remote("ui/b.bundle", damaged);
        ABResFile c = rig.Remote("ui/c.bundle", missing);
        ABResFile d = rig.Remote("ui/d.bundle", packaged);
        Directory.CreateDirectory(rig.Folder.PersistentFile("ui"));
        File.WriteAllBytes(rig.Folder.PersistentFile("ui/a.bundle"), placed);
        // Cut to the listed length of 25 bytes, so the size matches and only the hash can tell
        // that the file is wrong.
        File.WriteAllBytes(rig.Folder.PersistentFile("ui/b.bundle"), Encoding.UTF8.GetBytes("the wrong bytes of b, same"[..damaged.Length]));
        // Kept to show later that the file was not written again, which its content alone could
        // not tell.
        DateTime placedAt = File.GetLastWriteTimeUtc(rig.Folder.PersistentFile("ui/a.bundle"));
        string Line(ABResFile f) => f.File + "|" + f.MD5 + "|" + f.Size + "\n";
        // A list saved mid-update: header 0 queues every entry again.
        mgr.persistentABRes = new ABResInfo("0|\n" + Line(a) + Line(b) + Line(c) + Line(d), false);
        // Lists "d" with the same hash as the remote list, so the packaged copy can serve and no
        // download is needed.
        mgr.streamingABRes = new ABResInfo("1|\n" + Line(d), true);
        mgr.remoteVersion = new VersionInfo { ResURL = rig.RemoteUrl, ResVersion = 2 };
        mgr.remoteABRes = new ABResInfo("2|\n" + Line(a) + Line(b) + Line(c) + Line(d), false);
        mgr.CompareResourceLists();
        // All four are queued, since finding files in place is left to the loop and not to the
        // comparison.
        Assert.Equal(4, mgr.needUpdateList.Count);

        CTaskHandle loop = mgr.updateABFile().Run();
        Assert.True(await rig.StepUntil(() => loop.IsDead));

        Assert.Equal(2, mgr.FilesFoundInPlace);
        // Only the sizes of "a" and "d" count as found. The two handed out below bring the files
        // to the four queued.
        Assert.Equal(a.Size + d.Size, mgr.BytesFoundInPlace);
        Assert.Equal(2, mgr.HandedOutFiles);
        Assert.Equal(placedAt, File.GetLastWriteTimeUtc(rig.Folder.PersistentFile("ui/a.bundle")));
        Assert.Equal(damaged, File.ReadAllBytes(rig.Folder.PersistentFile("ui/b.bundle")));
        Assert.Equal(missing, File.ReadAllBytes(rig.Folder.PersistentFile("ui/c.bundle")));
        // The packaged file is not copied to the persistent folder. The saved list marks it as
        // streaming instead, and the loader's location points into the package.
        Assert.False(File.Exists(rig.Folder.PersistentFile("ui/d.bundle")));
        ABResInfo saved = new(File.ReadAllText(rig.Folder.PersistentFile("ABFiles.txt")), false);
        // The saved header has moved from 0 to the remote version, so the list no longer reads as
        // one left mid-update.
        Assert.Equal(2, saved.Version);
        Assert.True(saved.dicFileInfo["ui/d.bundle"].isStreaming);
        Assert.False(saved.dicFileInfo["ui/a.bundle"].isStreaming);
        Assert.Equal(AppSetting.StreamingAssetsURL + "ui/d.bundle", Velk.Engine.BundleLoader.Main.Locations["ui/d.bundle"]);
    }
}
