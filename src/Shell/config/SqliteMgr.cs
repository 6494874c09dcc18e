using Velk.Engine;

namespace Velk;

/// <summary>
/// Turns the compressed "Config" entry into a read-only SQLite file in the temporary cache
/// folder, rebuilding it only when the entry or the file changed (MD5 bookkeeping in the stored
/// settings), and opens it for the hot-fix code. This file holds the synchronous steps; the
/// start-up routine fetches the entry and calls them.
/// </summary>
public partial class SqliteMgr : BaseMgr<SqliteMgr>
{
    public static readonly string ConfigDBName = "temp";
    public static readonly string CONFIG_MD5 = "CONFIG_MD5";
    public static readonly string CONFIG_SOURCES_MD5 = "CONFIG_SOURCES_MD5";

    public string ConfigMD5 = string.Empty;
    public string ConfigSourcesMD5 = string.Empty;
    public string DBPath = string.Empty;
    public string SourcesPathURL = string.Empty;

    public ConfigConnection? Connection { get; private set; }

    /// <summary>Reads the stored hashes and fixes the database path and the entry's address.</summary>
    public void BeginInitialize(bool isUseStreamingConfig)
    {
        ConfigMD5 = StoredSettings.GetString(CONFIG_MD5);
        ConfigSourcesMD5 = StoredSettings.GetString(CONFIG_SOURCES_MD5);
        DBPath = Path.Combine(Application.TemporaryCachePath, ConfigDBName);
        SourcesPathURL = (isUseStreamingConfig ? AppSetting.StreamingAssetsURL : AppSetting.PersistentDataURL) + AppSetting.ConfigName;
    }

    /// <summary>Without a stored file hash the file is rebuilt at once, with no look at the entry.</summary>
    public bool NeedsSourceCheck => !string.IsNullOrEmpty(ConfigMD5);

    /// <summary>The source check: the fetch succeeded and the entry's hash is the one the file was built from.</summary>
    public bool SourceCheck(ConfigFetchResult fetched)
    {
        if (!fetched.Succeeded)
        {
            CLog.Error(fetched.Error + " URL:" + SourcesPathURL);
            return false;
        }
        return MD5Utils.MD5ByteFile(fetched.Data!) == ConfigSourcesMD5;
    }

    /// <param name="sourceCheck">The source check's answer, or null when none was needed.</param>
    public ConfigFileAction ChooseFileAction(bool? sourceCheck) => ChooseFileAction(NeedsSourceCheck, sourceCheck, DBPath, ConfigMD5);

    /// <summary>The choice of <see cref="ChooseFileAction(bool?)"/> from its inputs; hashes the file, so it runs off the frame.</summary>
    public static ConfigFileAction ChooseFileAction(bool needsSourceCheck, bool? sourceCheck, string dbPath, string configMd5)
    {
        if (!needsSourceCheck || sourceCheck is null)
            return ConfigFileAction.Rebuild;
        if (!File.Exists(dbPath))
            return ConfigFileAction.Rebuild;
        if (sourceCheck == false || configMd5 != MD5Utils.MD5File(dbPath))
            return ConfigFileAction.DeleteAndRebuild;
        return ConfigFileAction.Open;
    }

    /// <summary>
    /// Builds the database file from the fetched entry and stores both hashes. False (stored keys
    /// unchanged) when the fetch failed; a corrupt entry, one that inflates past
    /// <see cref="UpdateLimits.ConfigMaxBytes"/>, or a failed write throws.
    /// </summary>
    public bool RebuildFrom(ConfigFetchResult fetched)
    {
        if (!fetched.Succeeded)
        {
            EngineLog.Error(fetched.Error + " URL:" + SourcesPathURL);
            return false;
        }
        StoreBuild(BuildDatabaseFile(fetched.Data!, DBPath, UpdateLimits.ConfigMaxBytes));
        return true;
    }

    /// <summary>
    /// Inflates the entry into the database file, chunk by chunk, hashing what is written, and
    /// stops past <paramref name="maxBytes"/>. Through a temporary file and a rename: a crash or
    /// a refused entry never leaves half a database under the name whose hash is then stored.
    /// Touches no shell state, so it runs off the frame.
    /// </summary>
    public static ConfigBuild BuildDatabaseFile(byte[] source, string dbPath, long maxBytes)
    {
        string full = Path.GetFullPath(dbPath);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            string fileMd5;
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var md5 = System.Security.Cryptography.MD5.Create())
            {
                using (var hashing = new System.Security.Cryptography.CryptoStream(file, md5, System.Security.Cryptography.CryptoStreamMode.Write, leaveOpen: true))
                    ZipUtils.DecompressTo(source, 0, source.Length, hashing, maxBytes);
                file.Flush(flushToDisk: true);
                fileMd5 = Convert.ToHexStringLower(md5.Hash!);
            }
            File.Move(temporary, full, overwrite: true);
            return new ConfigBuild(MD5Utils.MD5ByteFile(source), fileMd5);
        }
        catch
        {
            ResourceFolder.TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Records a built file: the entry's hash and the file's, saved.</summary>
    public void StoreBuild(ConfigBuild build)
    {
        StoredSettings.SetString(CONFIG_SOURCES_MD5, build.SourceMd5);
        StoredSettings.SetString(CONFIG_MD5, build.FileMd5);
        StoredSettings.Save();
    }

    /// <summary>Opens the file read-only and checks it has a schema; null on success, else the error text.</summary>
    public string? OpenAndCheck() => TakeCheck(OpenAndCheckFile(DBPath));

    /// <summary>
    /// Opens <paramref name="dbPath"/> read-only and counts its schema rows: the first statement,
    /// which reads the whole schema, however large. Touches no shell state, so it runs off the frame.
    /// </summary>
    public static ConfigCheck OpenAndCheckFile(string dbPath)
    {
        ShellPart<ConfigState>.Existing?.BeforeSchemaCheck?.Invoke();
        ConfigConnection? connection = null;
        try
        {
            connection = new ConfigConnection(dbPath);
            long tables = connection.ExecuteScalar<long>("select count(*) from sqlite_master");
            if (tables == 0)
            {
                connection.Dispose();
                return new ConfigCheck(null, Empty: true, null);
            }
            return new ConfigCheck(connection, Empty: false, null);
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            connection?.Dispose();
            return new ConfigCheck(null, Empty: false, ex.Message);
        }
    }

    /// <summary>Takes a check's connection into use, or forgets the file's hash and gives the error text.</summary>
    public string? TakeCheck(ConfigCheck check)
    {
        Connection?.Dispose();
        Connection = check.Connection;
        if (check.Connection is not null)
            return null;
        ConfigHaveUpdate();
        return check.Failure is null ? VerCheckLang.ConfigInit_Error : VerCheckLang.ConfigInit_Error + "\n" + check.Failure;
    }

    /// <summary>
    /// The whole preparation with a synchronous fetch of the entry (the start-up routine does
    /// the same with its awaited request). Null on success, else the error text to show.
    /// </summary>
    public string? InitializeFrom(bool isUseStreamingConfig, Func<string, ConfigFetchResult> fetch)
    {
        BeginInitialize(isUseStreamingConfig);
        bool? sourceCheck = NeedsSourceCheck ? SourceCheck(fetch(SourcesPathURL)) : null;
        ConfigFileAction action = ChooseFileAction(sourceCheck);
        if (action == ConfigFileAction.DeleteAndRebuild)
            File.Delete(DBPath);
        if (action != ConfigFileAction.Open && !RebuildFrom(fetch(SourcesPathURL)))
            return VerCheckLang.ConfigInit_Error;
        return OpenAndCheck();
    }

    /// <summary>Forgets the file's stored hash so the next preparation rebuilds it.</summary>
    public void ConfigHaveUpdate()
    {
        StoredSettings.DeleteKey(CONFIG_MD5);
        StoredSettings.Save();
        ConfigMD5 = string.Empty;
    }

    protected override void Awake()
    {
        base.Awake();
        // Long before the start-up routine opens the configuration: see ConfigConnection.WarmUp.
        // Over a reference result, whose shared background step is precompiled (one over bool is not in the player build).
        BackgroundOperation<object>.Start(static () => ConfigConnection.WarmUp());
    }

    public override void Dispose()
    {
        base.Dispose();
        Connection?.Dispose();
        Connection = null;
    }
}
