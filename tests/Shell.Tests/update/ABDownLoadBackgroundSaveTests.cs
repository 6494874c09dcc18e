/*
 * Checks that a download slot hashes and writes a received file away from the frame thread, and
 * that the outcome reaches the slot and the dialog. The download tests list a remote file through
 * the rig, start DownloadAsync as a routine and step frames until the slot or dialog reaches the
 * expected state. The BeforeVerifyAndWrite hook runs on the thread that does the work, so a test
 * can record that thread or hold it there. The last test drives BackgroundOperation directly,
 * without a slot.
 */
using System.Text;
using Velk.Engine;
using Velk.Tasks;

namespace Velk.Shell.Tests.Update;

public sealed class ABDownLoadBackgroundSaveTests : IDisposable
{
    /// <summary>
    /// Limit for blocking waits, so that a worker which is not released, or work which does not
    /// end, cannot hang the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly UpdateScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Posts a callback to the main thread and steps once so that it runs and fills in the id. Each
    /// call therefore costs a frame.
    /// </summary>
    private int FrameThread()
    {
        int id = 0;
        rig.Host.World.MainThread.Post(() => id = Environment.CurrentManagedThreadId);
        rig.Host.Step();
        return id;
    }

    [Fact]
    public async Task HashAndWriteRunOffTheMainThreadWhileFramesGoOnAndEndInALaterFrame()
    {
        byte[] bytes = Encoding.UTF8.GetBytes("held bundle bytes");
        ABResFile entry = rig.Remote("ui/held.bundle", bytes);
        var slot = new ABDownLoad(rig.RemoteRoot);
        // The worker sets reached once it is inside the hook, then stays there until the test sets
        // release.
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int workerThread = 0;
        rig.Update.BeforeVerifyAndWrite = _ =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            reached.Set();
            release.Wait(Bound);
        };

        slot.DownloadAsync(entry, false).Run();
        int sentIn = Time.FrameCount;
        // Steps on without waiting for engine work, which is held on purpose.
        for (int i = 0; i < 100 && !reached.Wait(TimeSpan.FromMilliseconds(200)); i++)
            rig.Host.Step();
        Assert.True(reached.IsSet);

        // The hash and write are held: frames still run, the request has not completed, the slot
        // stays busy with all its bytes counted, and nothing lies under the listed name.
        for (int i = 0; i < 10; i++)
            rig.Host.Step();
        Assert.False(slot.request!.IsDone);
        Assert.False(slot.IsCanDownload);
        Assert.Equal((ulong)bytes.Length, slot.ByteDownloaded);
        Assert.False(File.Exists(rig.Folder.PersistentFile("ui/held.bundle")));
        Assert.NotEqual(FrameThread(), workerThread);

        release.Set();
        Assert.True(await rig.StepUntil(() => slot.IsCanDownload));
        // The held phase alone steps more than ten frames, ten in the loop and one in FrameThread,
        // so completion must lie beyond sentIn + 10.
        Assert.True(Time.FrameCount > sentIn + 10);
        Assert.True(slot.IsDownload);
        Assert.Equal(bytes, File.ReadAllBytes(rig.Folder.PersistentFile("ui/held.bundle")));
    }

    [Fact]
    public async Task AVerifiedFileIsInPlaceWhenTheFrameLearnsOfItsBody()
    {
        byte[] bytes = Encoding.UTF8.GetBytes("quick bytes");
        ABResFile entry = rig.Remote("a.bundle", bytes);
        var slot = new ABDownLoad(rig.RemoteRoot);

        slot.DownloadAsync(entry, false).Run();
        int sentIn = Time.FrameCount;
        // The pattern also covers a request that is still null, so the condition can be polled
        // from the first frame.
        Assert.True(await rig.StepUntil(() => slot.request is { IsDone: true }));

        // Checked and moved by the transfer's thread: no second hand-over, no frame more.
        Assert.True(Time.FrameCount > sentIn);
        Assert.True(slot.IsCanDownload);
        Assert.True(slot.IsDownload);
        Assert.Equal(bytes, File.ReadAllBytes(rig.Folder.PersistentFile("a.bundle")));
    }

    /// <summary>
    /// Two ways to make the write fail for "ui/blocked.bundle": a folder already has that path, or
    /// a plain file named "ui" stands where its parent folder must be.
    /// </summary>
    public enum Blocker
    {
        FolderWhereTheFileGoes,
        FileWhereTheFolderGoes,
    }

    [Theory]
    [InlineData(Blocker.FolderWhereTheFileGoes)]
    [InlineData(Blocker.FileWhereTheFolderGoes)]
    public async Task AWriteThatFailsOffTheMainThreadTakesTheSaveErrorPath(Blocker blocker)
    {
        ABResFile entry = rig.Remote("ui/blocked.bundle", Encoding.UTF8.GetBytes("blocked bytes"));
        if (blocker == Blocker.FolderWhereTheFileGoes)
            Directory.CreateDirectory(rig.Folder.PersistentFile("ui/blocked.bundle"));
        else
            File.WriteAllText(rig.Folder.PersistentFile("ui"), "not a folder");
        var slot = new ABDownLoad(rig.RemoteRoot);
        int workerThread = 0;
        rig.Update.BeforeVerifyAndWrite = _ => workerThread = Environment.CurrentManagedThreadId;

        slot.DownloadAsync(entry, false).Run();
        Assert.True(await rig.StepUntil(() => rig.UI.IsConfirmOpen));

        Assert.NotEqual(FrameThread(), workerThread);
        Assert.Equal(VerCheckLang.Version_Update_SaveError, rig.UI.txtConfirmContent!.Value);
        Assert.StartsWith("文件保存失败！！！！ui/blocked.bundle\n", rig.Log.Single(l => l.Message.StartsWith("文件保存失败")).Message);
        // No mismatch is logged, so the dialog comes from the write and not from the hash check.
        Assert.Equal(0, rig.Count("文件MD5值错误"));
        Assert.Equal(0, slot.saveErrorNum);
        Assert.False(slot.IsCanDownload);
        // File.Exists is false for a folder, so this holds with either blocker in place.
        Assert.False(File.Exists(rig.Folder.PersistentFile("ui/blocked.bundle")));

        // Just over the three-second retry delay, which leaves room for one more attempt and so
        // two log entries. The dialog is still open, so the retry does not wait for the player to
        // close it.
        await rig.StepSeconds(3.1);
        Assert.Equal(2, rig.Count("文件保存失败！！！！ui/blocked.bundle\n"));
        Assert.False(slot.IsCanDownload);
    }

    [Fact]
    public async Task ABackgroundOperationHandsOverItsResultOrWhatItThrewInALaterFrame()
    {
        BackgroundOperation<int> ok = BackgroundOperation<int>.Start(() => 42);
        BackgroundOperation<int> failed = BackgroundOperation<int>.Start(() => throw new IOException("disk gone"));
        int startedIn = Time.FrameCount;
        // Both functions have ended here, yet neither operation is done: only the next frame step
        // hands their outcome over.
        await BackgroundWork.WhenIdle().WaitAsync(Bound);
        Assert.False(ok.IsDone || failed.IsDone);

        rig.Host.Step();

        Assert.True(ok.IsDone && failed.IsDone);
        Assert.True(Time.FrameCount > startedIn);
        Assert.Equal((42, null), (ok.Result, ok.Failure));
        Assert.Equal("disk gone", Assert.IsType<IOException>(failed.Failure).Message);
    }
}
