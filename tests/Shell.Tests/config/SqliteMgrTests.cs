/*
 * Tests SqliteMgr's start logic synchronously, with the fetch replaced by a delegate that hands
 * out Entry from memory. The constructor sets up a world with its own folders and settings, then
 * builds the first entry; Start runs one initialization and leaves the URLs it asked for in
 * fetched. The number of fetches tells the paths apart: a source check and a rebuild each take
 * one. Two tests call the steps of a start by hand instead.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.Config;

public sealed class SqliteMgrTests : IDisposable
{
    /// <summary>
    /// The random folder name keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "velk-sqlite-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> fetched = new();
    private ConfigTestDatabase? source;
    // The facts and settings the manager reads belong to a world of this test's own.
    private readonly World world = new World(new SteppedClock()).MakeCurrent();

    /// <summary>
    /// The field initializers have already made the world current, so the facts and settings set
    /// here are the ones the manager reads.
    /// </summary>
    public SqliteMgrTests()
    {
        Directory.CreateDirectory(root);
        world.Facts = new ApplicationFacts
        {
            PersistentDataPath = Path.Combine(root, "persistent"),
            StreamingAssetsPath = Path.Combine(root, "streaming"),
            TemporaryCachePath = Path.Combine(root, "cache"),
        };
        world.Settings.Load(Path.Combine(root, "settings.json"));
        Entry = ZipUtils.Compress(Database("v1"));
    }

    private byte[] Entry { get; set; }

    /// <summary>
    /// Reads Entry at the time of the call, so a test changes what the next start sees just by
    /// assigning it.
    /// </summary>
    private ConfigFetchResult Fetch(string url)
    {
        fetched.Add(url);
        return ConfigFetchResult.Of(Entry);
    }

    /// <summary>
    /// Keeps only the newest source database; the previous one is disposed here and the last one in
    /// Dispose.
    /// </summary>
    private byte[] Database(string marker)
    {
        source?.Dispose();
        source = new ConfigTestDatabase("create table t (v text)", "insert into t values ('" + marker + "')");
        return source.Bytes();
    }

    /// <summary>
    /// Clearing the list makes the count cover this start alone, whatever ran before.
    /// </summary>
    private string? Start(SqliteMgr mgr, Func<string, ConfigFetchResult>? fetch = null)
    {
        mgr.Dispose();
        fetched.Clear();
        return mgr.InitializeFrom(isUseStreamingConfig: false, fetch ?? Fetch);
    }

    private static string Marker(SqliteMgr mgr) => mgr.Connection!.ExecuteScalar<string>("select v from t");

    [Fact]
    public void FirstStartBuildsWithoutASourceCheckAndStoresBothHashes()
    {
        var mgr = new SqliteMgr();

        Assert.Null(Start(mgr));

        // With no stored hash and no file there is nothing to compare, so the one fetch is the
        // rebuild's.
        Assert.Single(fetched);
        Assert.Equal(AppSetting.PersistentDataURL + "Config", fetched[0]);
        Assert.Equal(Path.Combine(Application.TemporaryCachePath, "temp"), mgr.DBPath);
        // The two keys hash different things: the compressed entry as fetched, and the database
        // file built from it.
        Assert.Equal(MD5Utils.MD5ByteFile(Entry), StoredSettings.GetString("CONFIG_SOURCES_MD5"));
        Assert.Equal(MD5Utils.MD5File(mgr.DBPath), StoredSettings.GetString("CONFIG_MD5"));
        Assert.Equal("v1", Marker(mgr));
        mgr.Dispose();
        Assert.Null(mgr.Connection);
    }

    [Fact]
    public void AnUnchangedEntryAndFileOpenWithoutARebuild()
    {
        var mgr = new SqliteMgr();
        Start(mgr);
        DateTime written = File.GetLastWriteTimeUtc(mgr.DBPath);
        // Moving the time back a day makes a rebuild visible even within the clock's resolution,
        // and leaves the content hash as it was.
        File.SetLastWriteTimeUtc(mgr.DBPath, written.AddDays(-1));

        Assert.Null(Start(mgr));

        Assert.Single(fetched); // the source check only
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(mgr.DBPath));
        mgr.Dispose();
    }

    public static TheoryData<string> Changes() => new() { "file removed", "file modified", "entry changed", "hash forgotten" };

    /// <summary>
    /// Each case upsets one thing a start compares: the file's presence, its content, the entry, or
    /// the stored hash.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangesRebuildTheFile(string change)
    {
        var mgr = new SqliteMgr();
        Start(mgr);
        mgr.Dispose();
        switch (change)
        {
            case "file removed":
                File.Delete(mgr.DBPath);
                break;
            case "file modified":
                // One added byte is enough to change the file's hash.
                File.AppendAllText(mgr.DBPath, "x");
                break;
            case "entry changed":
                Entry = ZipUtils.Compress(Database("v2"));
                break;
            case "hash forgotten":
                // After this call the next start goes straight to a rebuild without checking the
                // source first.
                mgr.ConfigHaveUpdate();
                Entry = ZipUtils.Compress(Database("v2"));
                break;
        }

        Assert.Null(Start(mgr));

        Assert.Equal(change is "entry changed" or "hash forgotten" ? "v2" : "v1", Marker(mgr));
        // Two fetches are the source check and then the rebuild; a forgotten hash skips the check
        // and leaves one.
        Assert.Equal(change == "hash forgotten" ? 1 : 2, fetched.Count);
        Assert.Equal(MD5Utils.MD5File(mgr.DBPath), StoredSettings.GetString("CONFIG_MD5"));
        mgr.Dispose();
    }

    [Theory]
    [InlineData(false, ConfigFileAction.Rebuild)]
    [InlineData(true, ConfigFileAction.DeleteAndRebuild)]
    public void AFailedSourceCheckNeverOpensTheOldFile(bool fileExists, ConfigFileAction expected)
    {
        var mgr = new SqliteMgr();
        Start(mgr);
        mgr.Dispose();
        if (!fileExists)
            File.Delete(mgr.DBPath);
        // Sets the source path again for a new start, which SourceCheck needs for its message; the
        // steps then run singly so that the chosen action can be seen.
        mgr.BeginInitialize(false);
        // Drops earlier log lines, so the 404 line found below comes from this check.
        EngineLog.ClearRecent();

        bool check = mgr.SourceCheck(ConfigFetchResult.Failed("HTTP/1.1 404 Not Found"));

        Assert.False(check);
        Assert.Equal(expected, mgr.ChooseFileAction(check));
        Assert.Contains(EngineLog.Recent(), e => e.Message == "HTTP/1.1 404 Not Found URL:" + mgr.SourcesPathURL);
    }

    [Fact]
    public void AFailedFetchWhileRebuildingGivesTheErrorTextAndKeepsTheKeys()
    {
        var mgr = new SqliteMgr();

        // This is a first start, so neither key exists yet, and the failed fetch must not create
        // one.
        string? error = Start(mgr, _ => ConfigFetchResult.Failed("Cannot connect"));

        Assert.Equal(VerCheckLang.ConfigInit_Error, error);
        Assert.False(StoredSettings.HasKey("CONFIG_SOURCES_MD5"));
        Assert.False(StoredSettings.HasKey("CONFIG_MD5"));
    }

    [Fact]
    public void AnEmptyDatabaseForgetsItsHashAndGivesTheErrorText()
    {
        var mgr = new SqliteMgr();
        // The entry is valid but inflates to nothing; the start gets as far as a file hash, which
        // must then be removed again.
        Entry = ZipUtils.Compress(Array.Empty<byte>());

        string? error = Start(mgr);

        Assert.Equal(VerCheckLang.ConfigInit_Error, error);
        Assert.False(StoredSettings.HasKey("CONFIG_MD5"));
        Assert.Equal(string.Empty, mgr.ConfigMD5);
        mgr.Dispose();
    }

    [Fact]
    public void AForeignFileGivesTheErrorTextWithTheMessage()
    {
        var mgr = new SqliteMgr();
        // Padded to 4096 bytes so that the file is rejected for its content and not for being
        // short.
        Entry = ZipUtils.Compress("this is not a database, just some text padded out to a page. ".PadRight(4096, '.').Select(c => (byte)c).ToArray());

        string? error = Start(mgr);

        Assert.StartsWith(VerCheckLang.ConfigInit_Error + "\n", error);
        Assert.False(StoredSettings.HasKey("CONFIG_MD5"));
        mgr.Dispose();
    }

    [Fact]
    public void TheStreamingEntryIsFetchedFromThePackagedFolder()
    {
        var mgr = new SqliteMgr();

        // Only the path is worked out here; nothing is fetched.
        mgr.BeginInitialize(isUseStreamingConfig: true);

        Assert.Equal(AppSetting.StreamingAssetsURL + "Config", mgr.SourcesPathURL);
    }

    /// <summary>
    /// The source database and the world are closed before the folder is deleted. A file still held
    /// open raises IOException, which is ignored so that cleanup does not fail a test.
    /// </summary>
    public void Dispose()
    {
        source?.Dispose();
        world.Shutdown();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
