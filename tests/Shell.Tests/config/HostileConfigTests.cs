/*
 * Feeds SqliteMgr.Initialize oversized, mislabelled or unwritable configuration input and checks
 * the returned text, the stored hashes and the files left behind. Each test writes a "Config"
 * entry, starts the initialization as a task and steps the rig's frames until the task's handle is
 * dead. The last test holds the schema check on its own thread to show that frames go on
 * meanwhile.
 */
using Velk.Engine;
using Velk.Shell.Tests.Update;
using Velk.Tasks;

namespace Velk.Shell.Tests.Config;

/// <summary>Hostile "Config" entries: every one ends in the configuration error text, in bounded time and memory, off the frame.</summary>
public sealed class HostileConfigTests : IDisposable
{
    private readonly UpdateScreenRig rig = new(withScreen: false);

    public void Dispose() => rig.Dispose();

    private static void WriteEntry(byte[] entry) => File.WriteAllBytes(AppSetting.PersistentDataPath + "Config", entry);

    /// <summary>
    /// Closes what an earlier start opened, then returns at once with the handle; the result
    /// reaches done only while the caller keeps stepping frames.
    /// </summary>
    private CTaskHandle Start(Action<string?> done)
    {
        Mgr.Sqlite.Dispose();
        async CTask Run() => done(await Mgr.Sqlite.Initialize());
        return Run().Run();
    }

    private async Task<string?> Initialize()
    {
        // A null result means success, so the variable starts with a text that cannot be mistaken
        // for one.
        string? result = "not finished";
        CTaskHandle handle = Start(r => result = r);
        Assert.True(await rig.StepUntil(() => handle.IsDead));
        return result;
    }

    [Fact]
    public async Task AZlibBombStopsAtTheLimitAndLeavesNoFileBehind()
    {
        // The limit is 1 MiB, or 1048576 bytes as the message prints it, while the entry is 32 MiB
        // of zeros that compress to far less than the limit.
        UpdateLimits.ConfigMaxBytes = 1024 * 1024;
        WriteEntry(ZipUtils.Compress(new byte[32 * 1024 * 1024]));

        string? error = await Initialize();

        Assert.Equal(VerCheckLang.ConfigInit_Error + "\nzlib stream inflates to more than 1048576 bytes.", error);
        Assert.False(StoredSettings.HasKey(SqliteMgr.CONFIG_MD5));
        Assert.Empty(Directory.GetFileSystemEntries(Application.TemporaryCachePath));
        Assert.Null(Mgr.Sqlite.Connection);
    }

    [Fact]
    public async Task AnEntryLongerThanItsListedSizeIsNotRead()
    {
        WriteEntry(ZipUtils.Compress(new byte[100_000]));
        // The compressed entry is longer than 10 bytes, so the listed size is what stops it; the
        // reason goes to the log and the returned text stays bare.
        Mgr.VersionCheck.ConfigSize = 10;

        Assert.Equal(VerCheckLang.ConfigInit_Error, await Initialize());

        Assert.Contains(rig.Log, l => l.Message.StartsWith("Body longer than the 10 bytes expected", StringComparison.Ordinal));
        Assert.False(StoredSettings.HasKey(SqliteMgr.CONFIG_SOURCES_MD5));
    }

    [Fact]
    public async Task AFolderThatCannotTakeTheDatabaseGivesTheErrorTextInsteadOfAStuckStart()
    {
        using var db = new ConfigTestDatabase("create table t (v text)");
        WriteEntry(ZipUtils.Compress(db.Bytes()));
        // The parent folder must exist before a plain file can take the cache folder's path, which
        // is what makes writing the database there fail.
        Directory.CreateDirectory(Path.GetDirectoryName(Application.TemporaryCachePath)!);
        File.WriteAllText(Application.TemporaryCachePath, "a file where the cache folder should be");

        string? error = await Initialize();

        Assert.StartsWith(VerCheckLang.ConfigInit_Error + "\n", error);
        Assert.False(StoredSettings.HasKey(SqliteMgr.CONFIG_MD5));
    }

    [Fact]
    public async Task TheSchemaIsReadOffTheFrameWhileFramesGoOn()
    {
        using var db = new ConfigTestDatabase("create table t (v text)", "create view v1 as select v from t");
        WriteEntry(ZipUtils.Compress(db.Bytes()));
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int checkThread = 0;
        // Runs in the middle of the initialization: it notes the thread, signals the test and then
        // blocks. The 20 second limit keeps a failed test from holding that thread for good.
        rig.Config.BeforeSchemaCheck = () =>
        {
            checkThread = Environment.CurrentManagedThreadId;
            reached.Set();
            release.Wait(TimeSpan.FromSeconds(20));
        };
        string? result = "not finished";
        CTaskHandle handle = Start(r => result = r);

        // Stepped without waiting for the engine's background work, which is held on purpose.
        for (int i = 0; i < 400 && !reached.Wait(TimeSpan.FromMilliseconds(50)); i++)
            rig.Host.Step();
        Assert.True(reached.IsSet);
        // Ten frames must pass while the check is still blocked; had it run on the frame thread,
        // the stepping loop above would have stalled instead.
        int frame = Time.FrameCount;
        rig.Host.StepFrames(10);
        Assert.Equal(frame + 10, Time.FrameCount);
        Assert.False(handle.IsDead);
        Assert.NotEqual(Environment.CurrentManagedThreadId, checkThread);

        // Must come before StepUntil, since the initialization cannot end while the hook waits.
        release.Set();
        Assert.True(await rig.StepUntil(() => handle.IsDead));
        Assert.Null(result);
        // sqlite_master has one row for the table and one for the view, hence 2.
        Assert.Equal(2L, Mgr.Sqlite.Connection!.ExecuteScalar<long>("select count(*) from sqlite_master"));
    }
}
