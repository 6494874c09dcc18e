/*
 * Checks that hostile names, oversized bodies and planted links can't take the update outside its
 * folders. The name tests call the checks directly, while the download tests start an ABDownLoad
 * slot or the manager's update loop and step the rig until a confirmation opens or the loop ends.
 * They then judge the outcome by the dialog text, the log and what is on disk. Each test has its
 * own rig and its own folder standing for the world outside the resource folder.
 */
using System.Runtime.Versioning;
using System.Text;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Update;

/// <summary>Hostile list names, bodies and folders: a download never writes, fetches or reads outside its roots.</summary>
public sealed class HostileResourceTests : IDisposable
{
    private readonly UpdateScreenRig rig = new();
    /// <summary>
    /// Target of the planted links. It is created empty, so an entry found here that the test did
    /// not put there was written through a link.
    /// </summary>
    private readonly string outside;

    public HostileResourceTests()
    {
        outside = Path.Combine(rig.Folder.Root, "outside");
        Directory.CreateDirectory(outside);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Text of the confirmation, read by the tests once StepUntil has seen it open.
    /// </summary>
    private string Dialog => rig.UI.txtConfirmContent!.Value;

    [Theory]
    [InlineData("Config", true)]
    [InlineData("ui/panel0.bundle", true)]
    [InlineData("data/hotfix/hotfix_morvel.bytes.bundle", true)]
    [InlineData("ui/a b.bundle", true)]
    [InlineData("界面/主.bundle", true)]
    [InlineData("", false)]
    [InlineData("%2e%2e/%2e%2e/outside.bundle", false)]
    [InlineData("ui/%2fetc", false)]
    [InlineData("../outside.bundle", false)]
    [InlineData("ui/../../outside.bundle", false)]
    [InlineData("./ui/a.bundle", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:outside.bundle", false)]
    [InlineData("ui\\a.bundle", false)]
    [InlineData("ui//a.bundle", false)]
    [InlineData("ui/", false)]
    [InlineData(".downloads/x", false)]
    [InlineData("ui/.hidden", false)]
    [InlineData("ui/a.bundle?x=1", false)]
    [InlineData("ui/a.bundle#top", false)]
    [InlineData("ui/trailing.", false)]
    [InlineData("ui/trailing ", false)]
    [InlineData("ui/tab\tname", false)]
    public void AListNameIsCanonicalOnlyAsPlainSegments(string name, bool canonical)
    {
        // Both name checks must give the same answer as the list parser below, or a name accepted
        // in one place would be refused in another.
        Assert.Equal(canonical, ResourceName.IsCanonical(name));
        Assert.Equal(canonical, ABResFile.IsSafeName(name));
        // A one-entry list: version 3 on the first line, then name, MD5 and size. With the empty
        // name the entry line starts with the separator.
        string line = "3|\n" + name + "|0123456789abcdef0123456789abcdef|3\n";
        // One bad name makes the parser throw for the whole list; the entry is not skipped
        // quietly.
        if (canonical)
            Assert.True(new ABResInfo(line, false).dicFileInfo.ContainsKey(name));
        else
            Assert.Throws<FormatException>(() => new ABResInfo(line, false));
    }

    [Theory]
    [InlineData("%2e%2e/%2e%2e/outside.bundle")]
    [InlineData("ui/../../outside.bundle")]
    [InlineData("")]
    public void AnEscapingNameIsRefusedWhereItIsFetchedWrittenAndReadBack(string name)
    {
        // Each step has to refuse the name by itself, because a name can reach it without passing
        // the list parser. Address and path builders answer null, the read-back check answers
        // false, and the write throws IOException.
        Assert.Null(ResourceName.FetchAddressOf("http://127.0.0.1:5080/Android/", name));
        Assert.Null(ResourceName.FetchAddressOf(rig.RemoteRoot, name));
        Assert.Null(ResourceName.WritePathOf(AppSetting.PersistentDataPath, name));
        // Resources are read back through URLs, where "%2e%2e" decodes to "..". A name that is an
        // odd but harmless file name on disk could therefore climb out of the root when it is
        // read.
        Assert.False(ResourceName.ReadsBackInside(AppSetting.PersistentDataURL, name));
        Assert.False(ResourceName.ReadsBackInside(AppSetting.StreamingAssetsURL, name));
        Assert.Throws<IOException>(() => ResourceFolder.WriteAllBytes(AppSetting.PersistentDataPath, name, [1]));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/Android/", "ui/a b.bundle", "http://127.0.0.1:5080/Android/ui/a%20b.bundle")]
    [InlineData("file:///data/Android/", "界面/a.bundle", "file:///data/Android/%E7%95%8C%E9%9D%A2/a.bundle")]
    [InlineData("/srv/remote/", "ui/a b.bundle", "/srv/remote/ui/a b.bundle")]
    public void AFetchAddressEscapesEachSegmentForItsKindOfRoot(string root, string name, string expected)
    {
        // Under an http or file root each segment is percent-encoded as UTF-8 and the slashes
        // stay, so a space becomes %20 and 界 becomes %E7%95%8C. A plain path root takes the name
        // unchanged, since nothing would decode it later.
        Assert.Equal(expected, ResourceName.FetchAddressOf(root, name));
        // For a file root the escaped address must lead back to the real path, otherwise the
        // download would look for a file literally named with percent signs.
        if (root.StartsWith("file:", StringComparison.Ordinal))
            Assert.Equal("/data/Android/界面/a.bundle", WebRequest.LocalPathOf(expected));
    }

    [Fact]
    public void AFinishedListNeverRegistersALocationOutsideItsFolder()
    {
        var list = new ABResInfo("3|\nui/a.bundle|0123456789abcdef0123456789abcdef|3\n", false);
        // A name that got past the reading of the list (a caller filling the table by hand).
        list.dicFileInfo.Add("%2e%2e/evil.bundle", new ABResFile { File = "%2e%2e/evil.bundle", MD5 = "x", Size = 1 });

        // Registration checks names again: the good entry gets its persistent address, while the
        // bad one is left out and named in the log.
        rig.Mgr_.SetComplate(list);

        Assert.Equal(AppSetting.PersistentDataURL + "ui/a.bundle", BundleLoader.Main.Locations["ui/a.bundle"]);
        Assert.False(BundleLoader.Main.Locations.ContainsKey("%2e%2e/evil.bundle"));
        Assert.Contains(rig.Log, l => l.Message.Contains("\"%2e%2e/evil.bundle\"", StringComparison.Ordinal));
        // A refused entry does not hold up the rest, so the check still counts as complete.
        Assert.True(rig.Mgr_.isUpdateCheckComplete);
    }

    [Fact]
    public async Task ABodyLongerThanListedIsAFailedDownloadRetriedLikeAHashMismatch()
    {
        byte[] listed = Encoding.UTF8.GetBytes("the listed bundle");
        ABResFile entry = rig.Remote("ui/long.bundle", listed);
        // The entry was made from the 17 listed bytes, so it keeps their size and hash while the
        // file now served is 100,000 bytes longer.
        File.WriteAllBytes(Path.Combine(rig.RemoteRoot, "ui/long.bundle"), [.. listed, .. new byte[100_000]]);
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        // Run has already created the request when it returns, so its limits can be read before
        // any stepping. The body cap is exactly the listed size, and the deadline is derived from
        // that size too.
        Assert.Equal(entry.Size, (ulong)slot.request!.MaxBodyBytes);
        Assert.Equal(UpdateLimits.DeadlineFor(entry.Size), slot.request.Deadline);
        Assert.True(await rig.StepUntil(() => rig.UI.IsConfirmOpen));

        Assert.Equal(string.Format(VerCheckLang.Version_Update_MD5Error, "ui/long.bundle"), Dialog);
        // Three failed attempts come before the dialog. They are logged as hash mismatches and not
        // as "DownLoad Error:", so an overlong body takes the same retry path as a corrupt one.
        Assert.Equal(3, rig.Count("文件MD5值错误 配置MD5:" + entry.MD5));
        Assert.Equal(0, rig.Count("DownLoad Error:"));
        // With the dialog open nothing has reached the target path, and the slot is not free for
        // another file.
        Assert.False(File.Exists(rig.Folder.PersistentFile("ui/long.bundle")));
        Assert.False(slot.IsCanDownload);
    }

    [Fact]
    public async Task AMoveThatFailsInAnyWayTakesTheSaveErrorPathAndTheSlotRetries()
    {
        ABResFile entry = rig.Remote("ui/a.bundle", Encoding.UTF8.GetBytes("bytes"));
        int attempts = 0;
        // Fails the first attempt only. The exception is deliberately not an IOException, to show
        // that the save-error path does not depend on the exception type; Interlocked keeps the
        // count right if the hook runs on another thread.
        rig.Update.BeforeVerifyAndWrite = _ =>
        {
            if (Interlocked.Increment(ref attempts) == 1)
                throw new InvalidOperationException("not an I/O failure");
        };
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => rig.UI.IsConfirmOpen));
        Assert.Equal(VerCheckLang.Version_Update_SaveError, Dialog);
        Assert.Equal("文件保存失败！！！！ui/a.bundle\nnot an I/O failure", rig.Log.Single(l => l.Message.StartsWith("文件保存失败")).Message);
        // The test gives the dialog no answer: further stepping alone brings the second attempt,
        // which the hook lets through.
        Assert.True(await rig.StepUntil(() => slot.IsCanDownload));

        Assert.True(slot.IsDownload);
        Assert.Equal("bytes", File.ReadAllText(rig.Folder.PersistentFile("ui/a.bundle")));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task ALinkedFolderThatLeavesTheResourceFolderIsNeverWrittenThrough()
    {
        ABResFile entry = rig.Remote("ui/a.bundle", Encoding.UTF8.GetBytes("bundle"));
        // Makes "ui" inside the resource folder a link to the outside folder, so a plain write to
        // ui/a.bundle would land there although the name itself is canonical.
        Directory.CreateSymbolicLink(rig.Folder.PersistentFile("ui"), outside);
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => rig.UI.IsConfirmOpen));

        Assert.Equal(VerCheckLang.Version_Update_SaveError, Dialog);
        Assert.Contains(rig.Log, l => l.Message.StartsWith("文件保存失败！！！！ui/a.bundle\nRefusing to write through a link out of the resource folder", StringComparison.Ordinal));
        // No entry at all, so not even a partial or temporary file went through the link.
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.False(slot.IsCanDownload);
    }

    [Trait("Tier", "Loopback")]
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task LinksPlantedAtTemporaryNamesAreNeverOpenedAndALinkInsideTheFolderIsKept()
    {
        string victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "must stay");
        // The old fixed name beside the target, and the temporary folder itself, pointing out.
        Directory.CreateDirectory(rig.Folder.PersistentFile("real"));
        // This link stays within the resource folder, so it is legitimate: ui/a.bundle must end up
        // as real/a.bundle.
        Directory.CreateSymbolicLink(rig.Folder.PersistentFile("ui"), rig.Folder.PersistentFile("real"));
        File.CreateSymbolicLink(rig.Folder.PersistentFile("real/.a.bundle.download"), victim);
        Directory.CreateSymbolicLink(rig.Folder.PersistentFile(ResourceFolder.TemporaryFolderName), outside);
        ABResFile entry = rig.Remote("ui/a.bundle", Encoding.UTF8.GetBytes("bundle"));
        rig.Mgr_.remoteVersion = new VersionInfo { ResURL = rig.RemoteUrl, ResVersion = 2 };
        rig.Mgr_.remoteABRes = new ABResInfo("2|\n" + entry.File + "|" + entry.MD5 + "|" + entry.Size + "\n", false);
        // The comparison has to run before updateABFile, so that the loop starts with ui/a.bundle
        // as its work.
        rig.Mgr_.CompareResourceLists();

        CTaskHandle loop = rig.Mgr_.updateABFile().Run();
        Assert.True(await rig.StepUntil(() => loop.IsDead));

        Assert.Equal("must stay", File.ReadAllText(victim));
        // Had temporary files been staged through the planted folder link, they would show up
        // beside the victim.
        Assert.Equal(["victim.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("bundle", File.ReadAllText(rig.Folder.PersistentFile("real/a.bundle")));
        // LinkTarget is null for anything that is not a link, so the planted link was removed and
        // not used.
        Assert.Null(new DirectoryInfo(rig.Folder.PersistentFile(ResourceFolder.TemporaryFolderName)).LinkTarget);
        Assert.DoesNotContain(rig.Log, l => l.Message.StartsWith("文件保存失败", StringComparison.Ordinal));
    }
}
