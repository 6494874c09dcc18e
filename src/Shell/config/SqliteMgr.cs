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
    public ConfigFileAction ChooseFileAction(bool? sourceCheck)
    {
        if (!NeedsSourceCheck || sourceCheck is null)
            return ConfigFileAction.Rebuild;
        if (!File.Exists(DBPath))
            return ConfigFileAction.Rebuild;
        if (sourceCheck == false || ConfigMD5 != MD5Utils.MD5File(DBPath))
            return ConfigFileAction.DeleteAndRebuild;
        return ConfigFileAction.Open;
    }

    /// <summary>
    /// Builds the database file from the fetched entry and stores both hashes. False (stored keys
    /// unchanged) when the fetch failed; a corrupt entry throws.
    /// </summary>
    public bool RebuildFrom(ConfigFetchResult fetched)
    {
        if (!fetched.Succeeded)
        {
            EngineLog.Error(fetched.Error + " URL:" + SourcesPathURL);
            return false;
        }
        byte[] source = fetched.Data!;
        StoredSettings.SetString(CONFIG_SOURCES_MD5, MD5Utils.MD5ByteFile(source));
        byte[] database = ZipUtils.Decompress(source);
        // Through a temporary file and a rename: a crash never leaves half a database under the
        // name whose hash is about to be stored.
        AtomicFile.WriteAllBytes(DBPath, database);
        StoredSettings.SetString(CONFIG_MD5, MD5Utils.MD5ByteFile(database));
        StoredSettings.Save();
        return true;
    }

    /// <summary>Opens the file read-only and checks it has a schema; null on success, else the error text.</summary>
    public string? OpenAndCheck()
    {
        Connection?.Dispose();
        Connection = null;
        try
        {
            Connection = new ConfigConnection(DBPath);
            long tables = Connection.ExecuteScalar<long>("select count(*) from sqlite_master");
            if (tables == 0)
            {
                ConfigHaveUpdate();
                return VerCheckLang.ConfigInit_Error;
            }
            return null;
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            ConfigHaveUpdate();
            return VerCheckLang.ConfigInit_Error + "\n" + ex.Message;
        }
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
        BackgroundOperation<bool>.Start(ConfigConnection.WarmUp);
    }

    public override void Dispose()
    {
        base.Dispose();
        Connection?.Dispose();
        Connection = null;
    }
}
