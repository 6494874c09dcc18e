/*
 * Runs whole downloads through an UpdateScreenRig and checks what the player sees, what is logged,
 * when retries come and what ends up on disk. Most tests arrange the remote folder and the
 * persistent folder, start DownloadAsync, and step frames until a log count, the dialog or the
 * slot shows the awaited state. Log entries carry the engine time, from which the retry delays are
 * measured. One test runs the manager's update loop instead of a single slot, and another probes
 * MD5FileURL from its own routine.
 */
using System.Text;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Update;

public sealed class ABDownLoadFlowTests : IDisposable
{
    private readonly UpdateScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    private (string Title, string Content) Dialog => (rig.UI.txtConfirmTitle!.Value, rig.UI.txtConfirmContent!.Value);

    /// <summary>
    /// Confirms and steps until the dialog is gone. A test must do this before waiting for the next
    /// dialog, or IsConfirmOpen would still be true from the earlier one.
    /// </summary>
    private async Task CloseDialog()
    {
        rig.UI.btnConfirm!.OnClick.Invoke();
        Assert.True(await rig.StepUntil(() => !rig.UI.IsConfirmOpen));
    }

    [Fact]
    public async Task EveryFifthRequestFailureShowsTheDownloadDialogAndRetriesGoOnEveryTwoSeconds()
    {
        var slot = new ABDownLoad(rig.RemoteRoot);
        // Nothing is published under this name, so each attempt fails as a request and the hash
        // and size are not reached.
        var entry = new ABResFile { File = "ui/missing.bundle", MD5 = "0", Size = 10 };

        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => rig.Count("DownLoad Error:") == 5 && rig.UI.IsConfirmOpen));

        Assert.Equal(("", string.Format(VerCheckLang.Version_Update_Error, "ui/missing.bundle")), Dialog);
        // Showing the dialog restarts the count, so the next one needs five more failures.
        Assert.Equal(0, slot.downErrorNum);
        Assert.False(slot.IsCanDownload);
        Assert.StartsWith("DownLoad Error:" + rig.RemoteRoot + "ui/missing.bundle  Cannot read file", rig.Log.First(l => l.Message.StartsWith("DownLoad Error:")).Message);
        float[] at = rig.Log.Where(l => l.Message.StartsWith("DownLoad Error:")).Select(l => l.Time).ToArray();
        // Pairs each log time with the following one: five failures give four gaps. The extra 0.1
        // second allows for the wait ending on a frame.
        Assert.All(at.Zip(at.Skip(1)), p => Assert.InRange(p.Second - p.First, 2f, 2.1f));

        await CloseDialog();
        // The log count is cumulative, so ten means five failures after the first dialog.
        Assert.True(await rig.StepUntil(() => rig.Count("DownLoad Error:") == 10 && rig.UI.IsConfirmOpen));
        Assert.Equal(string.Format(VerCheckLang.Version_Update_Error, "ui/missing.bundle"), Dialog.Content);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EveryThirdHashMismatchShowsTheMd5DialogAndUpperCaseDigitsNeverMatch(bool upperCaseListed)
    {
        byte[] bytes = Encoding.UTF8.GetBytes("bundle bytes");
        // Either the right hash in capitals or the hash of other text. Both must count as a
        // mismatch, because hashes are compared as exact text.
        string listed = upperCaseListed ? MD5Utils.MD5ByteFile(bytes).ToUpperInvariant() : MD5Utils.MD5("something else");
        ABResFile entry = rig.Remote("a.bundle", bytes, md5: listed);
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => rig.UI.IsConfirmOpen));

        Assert.Equal(3, rig.Count("文件MD5值错误 配置MD5:"));
        Assert.Contains(rig.Log, l => l.Message == "文件MD5值错误 配置MD5:" + listed + "  实际下载MD5:" + MD5Utils.MD5ByteFile(bytes));
        Assert.Equal(("", string.Format(VerCheckLang.Version_Update_MD5Error, "a.bundle")), Dialog);
        // Bytes that fail the check must not appear under the listed name.
        Assert.False(File.Exists(rig.Folder.PersistentFile("a.bundle")));
        Assert.False(slot.IsCanDownload);
    }

    [Fact]
    public async Task FourRequestFailuresAndOneMismatchShareTheCounterAndShowTheMd5Dialog()
    {
        // The file is not published yet, so the first attempts fail as requests. The listed hash
        // belongs to other text than the bytes published later.
        var entry = new ABResFile { File = "late.bundle", MD5 = MD5Utils.MD5("the real bytes"), Size = 3 };
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => rig.Count("DownLoad Error:") == 4));
        // Published after the fourth failure and within the retry delay, so the fifth attempt gets
        // a body and fails on its hash. The counter goes from 4 to 5 with a single mismatch, and
        // the kind of the last failure picks the dialog.
        rig.Remote("late.bundle", Encoding.UTF8.GetBytes("wrong bytes"), entry.MD5);
        Assert.True(await rig.StepUntil(() => rig.UI.IsConfirmOpen));

        Assert.Equal(1, rig.Count("文件MD5值错误"));
        Assert.Equal(string.Format(VerCheckLang.Version_Update_MD5Error, "late.bundle"), Dialog.Content);
        Assert.Equal(0, slot.downErrorNum);
    }

    [Fact]
    public async Task ASaveFailureShowsTheSaveDialogEveryTimeAndRetriesEveryThreeSeconds()
    {
        byte[] bytes = Encoding.UTF8.GetBytes("config bytes");
        ABResFile entry = rig.Remote("ui/blocked.bundle", bytes);
        // A folder where the file should go: the rename over it fails, for any user.
        Directory.CreateDirectory(rig.Folder.PersistentFile("ui/blocked.bundle"));
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => rig.UI.IsConfirmOpen));
        Assert.Equal(("", VerCheckLang.Version_Update_SaveError), Dialog);
        Assert.StartsWith("文件保存失败！！！！ui/blocked.bundle\n", rig.Log.Single(l => l.Message.StartsWith("文件保存失败")).Message);
        await CloseDialog();
        Assert.True(await rig.StepUntil(() => rig.UI.IsConfirmOpen));
        Assert.Equal(VerCheckLang.Version_Update_SaveError, Dialog.Content);
        float[] at = rig.Log.Where(l => l.Message.StartsWith("文件保存失败")).Select(l => l.Time).ToArray();
        // The second attempt comes three seconds after the first, against two seconds for failed
        // requests.
        Assert.InRange(at[1] - at[0], 3f, 3.1f);

        // A non-recursive delete throws on a folder with content, so this also shows that the
        // failed saves put nothing inside it. With the path free, the next retry succeeds without
        // a new DownloadAsync call.
        Directory.Delete(rig.Folder.PersistentFile("ui/blocked.bundle"));
        Assert.True(await rig.StepUntil(() => slot.IsCanDownload));
        Assert.True(slot.IsDownload);
        Assert.Equal(bytes, File.ReadAllBytes(rig.Folder.PersistentFile("ui/blocked.bundle")));
        // The saved file is the sole entry, so no temporary file stays beside it.
        Assert.Equal([rig.Folder.PersistentFile("ui/blocked.bundle")], Directory.GetFileSystemEntries(rig.Folder.PersistentFile("ui")));
    }

    [Theory]
    [InlineData("Config", false)]
    [InlineData("deep/er/ui.bundle", true)]
    public async Task ASavedFileLandsUnderItsListNameAndOnlyConfigForgetsTheDatabaseHash(string name, bool hashKept)
    {
        // Stored beforehand so that its removal can be seen: saving "Config" drops the key, while
        // saving a bundle keeps it.
        StoredSettings.SetString(SqliteMgr.CONFIG_MD5, "abc");
        ABResFile entry = rig.Remote(name, Encoding.UTF8.GetBytes("payload of " + name));
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        // Run returns while the transfer is still open, so the slot is busy and not yet marked as
        // downloaded.
        Assert.True(slot.IsDownload == false && !slot.IsCanDownload);
        Assert.True(await rig.StepUntil(() => slot.IsCanDownload));

        Assert.Equal(entry.MD5, MD5Utils.MD5File(rig.Folder.PersistentFile(name)));
        Assert.Equal(hashKept, StoredSettings.HasKey(SqliteMgr.CONFIG_MD5));
        Assert.Equal((ulong)entry.Size, slot.ByteDownloaded);
        Assert.DoesNotContain(rig.Log, l => l.Message.StartsWith("DownLoad Error:"));
    }

    [Trait("Tier", "Loopback")]
    [Fact]
    public async Task TemporaryFilesAKilledRunLeftAreClearedWhenTheNextLoopStartsAndADownloadLeavesNone()
    {
        ABResFile entry = rig.Remote("ui/window.bundle", Encoding.UTF8.GetBytes("the whole file"));
        string temporary = Path.Combine(AppSetting.PersistentDataPath, ResourceFolder.TemporaryFolderName);
        Directory.CreateDirectory(temporary);
        // Three leftovers with the shell's own prefix, by which the sweep can tell them from other
        // files.
        for (int kill = 0; kill < 3; kill++)
            File.WriteAllText(Path.Combine(temporary, ResourceFolder.TemporaryFilePrefix + kill + ".part"), "half of a write cut off by a kill");
        rig.Mgr_.remoteVersion = new VersionInfo { ResURL = rig.RemoteUrl, ResVersion = 2 };
        rig.Mgr_.remoteABRes = new ABResInfo("2|\n" + entry.File + "|" + entry.MD5 + "|" + entry.Size + "\n", false);
        // Builds the queue from the remote list, so both remote fields must be set before it and
        // the loop started after it.
        rig.Mgr_.CompareResourceLists();

        CTaskHandle loop = rig.Mgr_.updateABFile().Run();
        Assert.True(await rig.StepUntil(() => loop.IsDead));

        Assert.Equal("the whole file", File.ReadAllText(rig.Folder.PersistentFile("ui/window.bundle")));
        // Listing a missing folder would throw, so the temporary folder itself is still there, but
        // empty.
        Assert.Empty(Directory.GetFileSystemEntries(temporary));
        Assert.Equal([rig.Folder.PersistentFile("ui/window.bundle")], Directory.GetFileSystemEntries(rig.Folder.PersistentFile("ui")));
    }

    [Fact]
    public async Task Md5OfAnAddressAnswersFalseForAFailedRequest()
    {
        ABResFile entry = rig.Remote("x.bin", Encoding.UTF8.GetBytes("x"));
        var results = new List<bool>();

        // The addresses are asked one after the other, so the results keep this order: the right
        // hash, the same hash in capitals, a missing file. The third result also tells the test
        // that the routine is through.
        async CTask Probe()
        {
            results.Add(await MD5Utils.MD5FileURL(rig.RemoteRoot + "x.bin", entry.MD5));
            results.Add(await MD5Utils.MD5FileURL(rig.RemoteRoot + "x.bin", entry.MD5.ToUpperInvariant()));
            results.Add(await MD5Utils.MD5FileURL(rig.RemoteRoot + "missing.bin", entry.MD5));
        }
        Probe().Run();
        Assert.True(await rig.StepUntil(() => results.Count == 3));

        Assert.Equal([true, false, false], results);
        Assert.Contains(rig.Log, l => l.Message.EndsWith(" URL:" + rig.RemoteRoot + "missing.bin", StringComparison.Ordinal));
    }
}
