/*
 * Drives the whole asynchronous SqliteMgr.Initialize over real files, with frames stepped by the
 * rig. A test writes the "Config" entry, initializes, and then compares the marker row, the stored
 * hashes and the database file. Several tests initialize more than once in the same world, so the
 * settings and files of one start decide what the next one does.
 */
using Velk.Engine;
using Velk.Shell.Tests.Update;
using Velk.Tasks;

namespace Velk.Shell.Tests.Config;

public sealed class SqliteMgrInitializeTests : IDisposable
{
    private readonly UpdateScreenRig rig = new(withScreen: false);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Disposing first makes each call act as a new start on the same stored data. Null means
    /// success, so the "not finished" text shows up if the task dies without giving a result.
    /// </summary>
    private async Task<string?> Initialize()
    {
        Mgr.Sqlite.Dispose();
        string? result = "not finished";
        async CTask Run() => result = await Mgr.Sqlite.Initialize();
        CTaskHandle handle = Run().Run();
        Assert.True(await rig.StepUntil(() => handle.IsDead));
        return result;
    }

    private static void WriteEntry(byte[] entry) => File.WriteAllBytes(AppSetting.PersistentDataPath + "Config", entry);

    /// <summary>
    /// The marker is the only row, so reading it back tells which entry the open database was built
    /// from.
    /// </summary>
    private static byte[] Database(string marker)
    {
        using var db = new ConfigTestDatabase("create table t (v text)", "insert into t values ('" + marker + "')");
        return db.Bytes();
    }

    [Fact]
    public async Task FirstStartBuildsTheFileTheSecondOpensItAndAChangedEntryRebuilds()
    {
        WriteEntry(ZipUtils.Compress(Database("v1")));

        Assert.Null(await Initialize());
        Assert.Equal("v1", Mgr.Sqlite.Connection!.ExecuteScalar<string>("select v from t"));
        // The write time and hash are kept to compare after the second start: a rebuild would
        // write the file again and change its time.
        DateTime built = File.GetLastWriteTimeUtc(Mgr.Sqlite.DBPath);
        string md5 = StoredSettings.GetString(SqliteMgr.CONFIG_MD5);

        Assert.Null(await Initialize());
        Assert.Equal(built, File.GetLastWriteTimeUtc(Mgr.Sqlite.DBPath));
        Assert.Equal(md5, StoredSettings.GetString(SqliteMgr.CONFIG_MD5));

        WriteEntry(ZipUtils.Compress(Database("v2")));
        // Pooled SQLite connections can keep the file open after they are closed, which can block
        // replacing it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Assert.Null(await Initialize());
        Assert.Equal("v2", Mgr.Sqlite.Connection!.ExecuteScalar<string>("select v from t"));
    }

    [Fact]
    public async Task AMissingEntryGivesTheConfigErrorWithTheStoredKeysUnchanged()
    {
        // No entry was written, so there is nothing to read and the text comes back without a
        // reason line.
        Assert.Equal(VerCheckLang.ConfigInit_Error, await Initialize());

        Assert.False(StoredSettings.HasKey(SqliteMgr.CONFIG_SOURCES_MD5));
        Assert.Null(Mgr.Sqlite.Connection);
    }

    /// <summary>
    /// With false the bytes fail to inflate; with true they inflate to 2048 random bytes that are
    /// not a database. Both must end the same way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ACorruptEntryGivesTheConfigErrorWithItsReasonAndForgetsTheFileHash(bool validZlib)
    {
        byte[] garbage = new byte[2048];
        // The fixed seed gives the same bytes on each run.
        new Random(4).NextBytes(garbage);
        WriteEntry(validZlib ? ZipUtils.Compress(garbage) : garbage);

        string? error = await Initialize();

        Assert.StartsWith(VerCheckLang.ConfigInit_Error + "\n", error);
        Assert.False(StoredSettings.HasKey(SqliteMgr.CONFIG_MD5));
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("changed")]
    public async Task ARemovedOrChangedFileIsBuiltAgainFromTheEntry(string what)
    {
        WriteEntry(ZipUtils.Compress(Database("v1")));
        Assert.Null(await Initialize());
        Mgr.Sqlite.Dispose();
        // The file must be released before it is deleted or overwritten below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string dbPath = Mgr.Sqlite.DBPath;
        if (what == "removed")
            File.Delete(dbPath);
        else
            File.WriteAllBytes(dbPath, Database("changed")); // a readable database, not the one built

        Assert.Null(await Initialize());

        Assert.Equal("v1", Mgr.Sqlite.Connection!.ExecuteScalar<string>("select v from t"));
        // The stored hash has to follow the rebuilt file, or the next start would take it for
        // changed. In the "changed" case the file opens without error, so only its hash gives it
        // away.
        Assert.Equal(MD5Utils.MD5File(dbPath), StoredSettings.GetString(SqliteMgr.CONFIG_MD5));
    }

    [Fact]
    public async Task AnEmptyDatabaseGivesTheConfigErrorAndTheNextStartBuildsAgain()
    {
        // Zero bytes inflate without error and SQLite opens an empty file as an empty database, so
        // no exception supplies a reason and the text is compared whole.
        WriteEntry(ZipUtils.Compress(Array.Empty<byte>()));

        Assert.Equal(VerCheckLang.ConfigInit_Error, await Initialize());
        Assert.Null(Mgr.Sqlite.Connection);
        Assert.False(StoredSettings.HasKey(SqliteMgr.CONFIG_MD5));
        Assert.Equal(string.Empty, Mgr.Sqlite.ConfigMD5);

        WriteEntry(ZipUtils.Compress(Database("v1")));
        Assert.Null(await Initialize());
        Assert.Equal("v1", Mgr.Sqlite.Connection!.ExecuteScalar<string>("select v from t"));
    }
}
