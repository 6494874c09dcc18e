using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>The start-up routine's side of the host: fetching the bytes and loading them as routines.</summary>
public partial class ILRMgr
{
    /// <summary>Suffix of the symbol file's asset name.</summary>
    public const string SymbolsAssetSuffix = "_pdb";

    /// <summary>Suffix of the signature's asset name.</summary>
    public const string SignatureAssetSuffix = "_sig";

    /// <summary>
    /// How release runs read a text asset's raw bytes: (bundle name, asset name) to the bytes, or
    /// null when the asset is missing. Unset, the shell's asset bundle manager serves them.
    /// </summary>
    public static Func<string, string, CTask<byte[]?>>? BundleBytesLoader { get; set; }

    /// <summary>Completes when the game assembly is loaded and the domain prepared.</summary>
    public async CTask Initialize()
    {
        await loadHotFixAssembly();
    }

    /// <summary>Fetches the assembly (its symbols when debugging, its signature in release runs) and loads it.</summary>
    public async CTask loadHotFixAssembly()
    {
        bool isDebug = getIsDebug();
        byte[] assembly = await loadILRFile(false);
        byte[]? symbols = null;
        if (isDebug)
            symbols = await loadILRFile(true);
        byte[]? signature = null;
        if (!IsDevelopmentSource)
            signature = await LoadBundleBytes(AppSetting.HotFixName + SignatureAssetSuffix, required: false);
        // The steps of the synchronous load, with the signature check, the assembly's read and its
        // call-site rewrite and runtime load (together well over a frame budget) run off the frame.
        ArgumentNullException.ThrowIfNull(assembly);
        bool check = !IsDevelopmentSource;
        string? publicKey = check ? HotFixSignature.PublicKeyPem : null;
        ThrowIfLoaded();
        // Unreadable bytes fail this routine (a routine's failure stops its tree), as the
        // synchronous load does; bytes whose signature does not verify are never read.
        InterpreterDomain? domain = await OffTheFrame.Run(() =>
            !check || HotFixSignature.Verify(assembly, signature, publicKey) ? NewDomain(assembly, symbols) : null);
        if (domain is null)
            RefuseSignature(signature);
        if (appdomain is not null || domainOpened)
            domain.Dispose();
        ThrowIfLoaded();
        // From here the domain is this load's, though the shell only gets it once it is ready.
        domainOpened = true;
        PrepareInterpreter(domain, isDebug);
        await OffTheFrame.Run(() => LoadAndKeepFailure(domain));
        // Only now do calls into the game reach it: until here they find no domain, as before a load.
        appdomain = domain;
        SetIsDebug(isDebug);
        BindMainUpdate();
    }

    private static bool LoadAndKeepFailure(InterpreterDomain domain)
    {
        try
        {
            domain.EnsureLoaded();
            return true;
        }
        catch (Exception)
        {
            // The domain keeps the failure: the first call into the game reports it, as it did
            // when that call did the load.
            return false;
        }
    }

    /// <summary>
    /// The bytes of the assembly (<paramref name="isPdb"/> false) or of its symbol file: the local
    /// build through the engine's URL loader in development runs, a bundle's text asset otherwise.
    /// </summary>
    public async CTask<byte[]> loadILRFile(bool isPdb)
    {
        if (IsDevelopmentSource)
        {
            string path = CodeDirPath(isPdb);
            using WebRequest request = WebRequest.Get(path).Send();
            await request;
            if (request.Error is not null)
                EngineLog.Error(request.Error + " URL:" + path);
            return request.Data;
        }
        string asset = AppSetting.HotFixName + (isPdb ? SymbolsAssetSuffix : string.Empty);
        return (await LoadBundleBytes(asset, required: true))!;
    }

    private static async CTask<byte[]?> LoadBundleBytes(string asset, bool required)
    {
        string bundle = AppSetting.HoxFixBundleDir + asset + ".bytes";
        byte[]? bytes = BundleBytesLoader is not null
            ? await BundleBytesLoader(bundle, asset)
            : (await Mgr.Assetbundle.LoadAsset<TextAsset>(bundle, asset))?.Bytes;
        if (bytes is null && required)
            throw new InvalidOperationException($"The text asset {asset} of bundle {bundle} is missing.");
        return bytes;
    }
}
