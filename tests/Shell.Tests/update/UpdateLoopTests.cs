/*
 * Runs the resource update on a headless world: files and lists are written to a folder, a manager
 * coroutine is started with Run, and StepUntil advances frames until it is dead or its flag is
 * set. Tests that start at updateABFile first set remoteVersion and remoteABRes and call
 * CompareResourceLists, which works out what to download; the others enter earlier, at
 * loadRemoteABFiles or Check. Results are read from the manager's counters, the saved list, the
 * screen's text and the recorded log.
 */
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Update;

public sealed class UpdateLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every data row gets its own
    /// world and folder, which Dispose ends.
    /// </summary>
    private readonly UpdateScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    [Trait("Tier", "Loopback")]
    [Theory]
    [InlineData(3, 3)]
    [InlineData(12, 5)]
    public async Task TheLoopUsesUpToFiveSlotsHandsOutOneFileAFrameAndSavesTheWholeList(int files, int slots)
    {
        VersionCheckMgr mgr = rig.Mgr_;
        var list = new System.Text.StringBuilder("4|data\n");
        for (int i = 0; i < files; i++)
        {
            // Length and seed both vary with i, so the files differ in content, size and MD5.
            ABResFile f = rig.Remote("ui/f" + i + ".bundle", UpdateFlowBytes(1000 + i, i));
            list.Append(f.File).Append('|').Append(f.MD5).Append('|').Append(f.Size).Append('\n');
        }
        mgr.remoteVersion = new VersionInfo { ResURL = rig.RemoteUrl, ResVersion = 4 };
        mgr.remoteABRes = new ABResInfo(list.ToString(), false);
        mgr.CompareResourceLists();
        var handedPerFrame = new List<int>();

        CTaskHandle loop = mgr.updateABFile().Run();
        // The slots are made once the room on the disk has been measured, off the frame.
        int maxSlots = 0;
        // HandedOutFiles is a running total, so the difference from the previous look is what was
        // handed out in between. Starting at 0 puts the hand-out made during Run into the first
        // sample.
        int last = 0;
        Assert.True(await rig.StepUntil(() =>
        {
            maxSlots = Math.Max(maxSlots, mgr.downList.Count);
            handedPerFrame.Add(mgr.HandedOutFiles - last);
            last = mgr.HandedOutFiles;
            return loop.IsDead;
        }));

        Assert.Equal(slots, maxSlots);
        Assert.All(handedPerFrame, n => Assert.InRange(n, 0, 1));
        // With every file ready within a frame, no frame from the second hand-out to the last goes
        // without one (the first is handed out while the loop starts, outside a frame).
        int second = handedPerFrame.IndexOf(1, handedPerFrame.IndexOf(1) + 1), lastHandOut = handedPerFrame.LastIndexOf(1);
        // With 3 files the samples could be 1, 0, 1, 1, 0: the second hand-out is at index 2, the
        // last at 3, and 3 - 2 + 1 = 2 = files - 1. A gap between them would make the span longer
        // and fail.
        Assert.Equal(files - 1, lastHandOut - second + 1);
        Assert.Equal(files, mgr.HandedOutFiles);
        Assert.True(mgr.isAllLoadComplate);
        Assert.True(mgr.isUpdateCheckComplete);
        Assert.Equal(4, mgr.ResVersion);
        Assert.StartsWith("4|data\n", File.ReadAllText(rig.Folder.PersistentFile("ABFiles.txt")));
        Assert.Equal(VerCheckLang.Version_Update_Complate, rig.UI.txtInfo!.Value);
        Assert.Contains(rig.Log, l => l.Message == "热更完成");
    }

    [Trait("Tier", "Loopback")]
    [Fact]
    public async Task WithoutALocalListARemoteListWithoutEntriesIsCompleted()
    {
        VersionCheckMgr mgr = rig.Mgr_;
        // The list has a header and no entries, so there is nothing to download, and the update
        // must still finish and take over version 3 without asking the player.
        File.WriteAllText(Path.Combine(rig.RemoteRoot, "ABFiles.txt"), "3|empty\n");
        mgr.remoteVersion = new VersionInfo { ResURL = rig.RemoteUrl, ResVersion = 3 };
        mgr.persistentABRes = null;

        CTaskHandle load = mgr.loadRemoteABFiles().Run();
        Assert.True(await rig.StepUntil(() => load.IsDead));

        Assert.True(mgr.isUpdateCheckComplete);
        Assert.Equal(3, mgr.ResVersion);
        Assert.False(rig.UI.IsConfirmOpen);
    }

    [Trait("Tier", "Loopback")]
    [Fact]
    public async Task TheTitleShowsTheProgressTotalAndTheSpeedOfTheLastSecond()
    {
        VersionCheckMgr mgr = rig.Mgr_;
        ABResFile a = rig.Remote("a.bundle", UpdateFlowBytes(4096, 1));
        mgr.remoteVersion = new VersionInfo { ResURL = rig.RemoteUrl, ResVersion = 2 };
        mgr.remoteABRes = new ABResInfo("2|\na.bundle|" + a.MD5 + "|4096\n", false);
        mgr.CompareResourceLists();

        mgr.updateABFile().Run();
        // Checked straight after Run with no frame stepped, so the coroutine must set the title
        // before it first waits. The 4096 listed bytes show as 4.00K.
        Assert.Equal(string.Format(VerCheckLang.Version_Update, "0.00K", "4.00K", "0K"), rig.UI.txtInfo!.Value);
        Assert.True(await rig.StepUntil(() => mgr.isAllLoadComplate));

        // Before the first tick the speed is the whole total.
        Assert.Contains(rig.Log, l => l.Message == "开始热更");
        Assert.Equal(4096UL, mgr.loadCompleteSize);
        Assert.Equal(4096UL, mgr.currDownSize);
    }

    [Fact]
    public async Task WithoutVersionCheckTheBuiltInListIsCompletedAndTheCheckEndsWithoutARequest()
    {
        AppSetting.IsVersionCheck = false;
        byte[] config = ZipUtils.Compress(ConfigDatabase());
        Directory.CreateDirectory(AppSetting.StreamingAssetsPath);
        File.WriteAllBytes(AppSetting.StreamingAssetsPath + "Config", config);
        // MD5 and size are those of the compressed bytes, because that is the form in which Config
        // lies in the folder.
        File.WriteAllText(AppSetting.StreamingAssetsPath + "ABFiles.txt", "1|\nConfig|" + MD5Utils.MD5ByteFile(config) + "|" + config.Length + "\n");
        // The rig's screen is removed so that Check has to build its own, which the last assertion
        // reads through checkUI.
        EngineObject.Destroy(rig.UI.SceneObject);
        rig.Mgr_.checkUI = null;

        CTaskHandle check = rig.Mgr_.Check().Run();
        Assert.True(await rig.StepUntil(() => check.IsDead));

        Assert.Contains(rig.Log, l => l.Message == "Not Version Check!");
        Assert.Contains(rig.Log, l => l.Message == "Use StreamingABFiles");
        Assert.True(rig.Mgr_.IsUseStreamingConfig);
        Assert.Equal(AppSetting.StreamingAssetsURL + "Config", BundleLoader.Main.Locations["Config"]);
        Assert.NotNull(Mgr.Sqlite.Connection);
        Assert.Equal(VerCheckLang.InitRes, rig.Mgr_.checkUI!.txtInfo!.Value);
    }

    private static byte[] UpdateFlowBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] ConfigDatabase()
    {
        using var db = new Config.ConfigTestDatabase("create table t (v text)");
        return db.Bytes();
    }
}
