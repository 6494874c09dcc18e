using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// The start-up preparation of the configuration database, with the entry fetched by awaited
/// requests. Hashing, inflating, writing and the first read of the schema run off the frame, and
/// every failure of theirs becomes the configuration error text, never a stuck start.
/// </summary>
public partial class SqliteMgr
{
    /// <summary>Ensures the database file is current, opens and checks it. Null on success, else the error text to show.</summary>
    public async CTask<string?> Initialize()
    {
        BeginInitialize(Mgr.VersionCheck != null && Mgr.VersionCheck.IsUseStreamingConfig);
        bool needsSourceCheck = NeedsSourceCheck;
        bool? sourceCheck = null;
        if (needsSourceCheck)
        {
            ConfigFetchResult fetched = await Fetch(SourcesPathURL, SourceLimit);
            if (fetched.Succeeded)
            {
                byte[] entry = fetched.Data!;
                sourceCheck = (await Attempt(() => MD5Utils.MD5ByteFile(entry))).Value == ConfigSourcesMD5;
            }
            else
            {
                sourceCheck = SourceCheck(fetched);
            }
        }
        string dbPath = DBPath;
        string configMd5 = ConfigMD5;
        (ConfigFileAction action, Exception? failure) = await Attempt(() =>
        {
            ConfigFileAction chosen = ChooseFileAction(needsSourceCheck, sourceCheck, dbPath, configMd5);
            if (chosen == ConfigFileAction.DeleteAndRebuild)
                File.Delete(dbPath);
            return chosen;
        });
        if (failure is not null)
            return Failed(failure);
        if (action != ConfigFileAction.Open && !await createNewDBFile())
            return rebuildError is null ? VerCheckLang.ConfigInit_Error : VerCheckLang.ConfigInit_Error + "\n" + rebuildError;
        Connection?.Dispose();
        Connection = null;
        (ConfigCheck check, failure) = await Attempt(() => OpenAndCheckFile(dbPath));
        return failure is null ? TakeCheck(check) : Failed(failure);
    }

    /// <summary>Fetches the compressed entry, rebuilds the database file and stores both hashes; false when the fetch or the rebuild failed.</summary>
    public async CTask<bool> createNewDBFile()
    {
        rebuildError = null;
        ConfigFetchResult fetched = await Fetch(SourcesPathURL, SourceLimit);
        if (!fetched.Succeeded)
        {
            EngineLog.Error(fetched.Error + " URL:" + SourcesPathURL);
            return false;
        }
        byte[] source = fetched.Data!;
        string dbPath = DBPath;
        long maxBytes = UpdateLimits.ConfigMaxBytes;
        (ConfigBuild build, Exception? failure) = await Attempt(() => BuildDatabaseFile(source, dbPath, maxBytes));
        if (failure is not null)
        {
            // A corrupt entry, one that inflates past the limit, or a full disk is shown like a
            // corrupt database instead of ending the start-up without a word; the file's hash
            // stays unset, so the next start rebuilds.
            Failed(failure);
            rebuildError = failure.Message;
            return false;
        }
        StoreBuild(build);
        return true;
    }

    /// <summary>Logs a failure of the file work, forgets the file's hash and gives the error text with its reason.</summary>
    private string Failed(Exception failure)
    {
        CLog.Error(failure.Message + " URL:" + SourcesPathURL);
        ConfigHaveUpdate();
        return VerCheckLang.ConfigInit_Error + "\n" + failure.Message;
    }

    /// <summary>
    /// Runs file work off the frame and hands back what it threw instead of throwing: an exception
    /// escaping an awaited routine would stop the whole start-up, not reach this code.
    /// </summary>
    private static async CTask<Attempted<T>> Attempt<T>(Func<T> work) =>
        await OffTheFrame.Run(() =>
        {
            try
            {
                return new Attempted<T>(work(), null);
            }
            catch (Exception ex)
            {
                return new Attempted<T>(default, ex);
            }
        });

    // A class, not a value tuple: the background step over it shares the precompiled code of
    // every reference result, where one over a framework struct is compiled at run time.
    private sealed record Attempted<T>(T? Value, Exception? Failure);

    // Why the last rebuild failed, when it was the entry itself and not its fetch.
    private string? rebuildError;

    /// <summary>The most bytes the entry is read with: its listed size when the list in use gave one.</summary>
    private static long SourceLimit =>
        Mgr.VersionCheck != null && Mgr.VersionCheck.ConfigSize > 0 ? (long)Math.Min(Mgr.VersionCheck.ConfigSize, long.MaxValue) : UpdateLimits.ConfigMaxBytes;

    private static async CTask<ConfigFetchResult> Fetch(string address, long maxBytes)
    {
        WebRequest request = WebRequest.Get(address);
        request.MaxBodyBytes = maxBytes;
        await request.Send();
        return string.IsNullOrEmpty(request.Error) ? ConfigFetchResult.Of(request.Data) : ConfigFetchResult.Failed(request.Error);
    }
}
