using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>The start-up preparation of the configuration database, with the entry fetched by awaited requests.</summary>
public partial class SqliteMgr
{
    /// <summary>Ensures the database file is current, opens and checks it. Null on success, else the error text to show.</summary>
    public async CTask<string?> Initialize()
    {
        BeginInitialize(Mgr.VersionCheck != null && Mgr.VersionCheck.IsUseStreamingConfig);
        bool? sourceCheck = null;
        if (NeedsSourceCheck)
            sourceCheck = SourceCheck(await Fetch(SourcesPathURL));
        ConfigFileAction action = ChooseFileAction(sourceCheck);
        if (action == ConfigFileAction.DeleteAndRebuild)
            File.Delete(DBPath);
        if (action != ConfigFileAction.Open && !await createNewDBFile())
            return rebuildError is null ? VerCheckLang.ConfigInit_Error : VerCheckLang.ConfigInit_Error + "\n" + rebuildError;
        return OpenAndCheck();
    }

    /// <summary>Fetches the compressed entry, rebuilds the database file and stores both hashes; false when the fetch failed.</summary>
    public async CTask<bool> createNewDBFile()
    {
        rebuildError = null;
        ConfigFetchResult fetched = await Fetch(SourcesPathURL);
        try
        {
            return RebuildFrom(fetched);
        }
        catch (InvalidDataException ex)
        {
            // A corrupt entry is shown like a corrupt database instead of ending the start-up
            // without a word; the file's hash stays unset, so the next start rebuilds.
            CLog.Error(ex.Message + " URL:" + SourcesPathURL);
            ConfigHaveUpdate();
            rebuildError = ex.Message;
            return false;
        }
    }

    // Why the last rebuild failed, when it was the entry itself and not its fetch.
    private string? rebuildError;

    private static async CTask<ConfigFetchResult> Fetch(string address)
    {
        WebRequest request = WebRequest.Get(address).Send();
        await request;
        return string.IsNullOrEmpty(request.Error) ? ConfigFetchResult.Of(request.Data) : ConfigFetchResult.Failed(request.Error);
    }
}
