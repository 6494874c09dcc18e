using System.Net.Sockets;
using Velk.Engine;
using Velk.Tasks;

namespace Velk;

/// <summary>
/// The load of the game assembly, as the start routine runs it: read the files, verify the
/// signature and read the assembly (off the frame), register what the game needs, rewrite its
/// redirected call sites and load it into the runtime (off the frame), then make it the shell's.
/// A published assembly comes rewritten and marked under its signature: it is loaded as it stands.
/// Until that last step every call into the game finds no domain.
/// </summary>
public partial class ILRMgr
{
    /// <summary>Suffix of the symbol file's asset name.</summary>
    public const string SymbolsAssetSuffix = "_pdb";

    /// <summary>Suffix of the signature's asset name.</summary>
    public const string SignatureAssetSuffix = "_sig";

    // One domain for the life of the process: set when a load starts, cleared only if it fails.
    private bool loadStarted;

    /// <summary>The development runs load the developer's own local build, unchecked.</summary>
    public static bool IsDevelopmentSource => !AppSetting.IsRelease || AppSetting.ILRNotABTest;

    /// <summary>The path of the local build of the game assembly (or its symbol file).</summary>
    public static string CodeDirPath(bool isPdb) => AppSetting.ILRCodeDir + AppSetting.HotFixName + (isPdb ? ".pdb" : ".dll");

    /// <summary>Completes when the game assembly is loaded and the domain prepared.</summary>
    public async CTask Initialize()
    {
        await loadHotFixAssembly();
    }

    /// <summary>
    /// Loads the game assembly into a new domain. Outside the development source the assembly
    /// must carry a valid signature under <see cref="HotFixSignature.PublicKeyPem"/>; otherwise
    /// the load fails with one error line and none of it is read. Any failure fails this routine
    /// and leaves the shell without a domain.
    /// </summary>
    public async CTask loadHotFixAssembly()
    {
        bool isDebug = getIsDebug();
        ReserveDomain();
        try
        {
            HotFixFiles files = await ReadFiles(isDebug);
            InterpreterDomain? domain = await OffTheFrame.Run(() => VerifySignature(files) ? ReadAssembly(files) : null);
            if (domain is null)
                RefuseSignature(files.Signature);
            try
            {
                Register(domain, isDebug);
                await OffTheFrame.Run(domain.EnsureLoaded);
            }
            catch
            {
                Abandon(domain);
                throw;
            }
            Ready(domain, isDebug);
        }
        catch
        {
            loadStarted = false;
            throw;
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

    /// <summary>
    /// After a load whose routine tree was stopped by a failure (a damaged bundle, say) and no
    /// domain came of it: allows the one load to be made again once the file was fetched.
    /// </summary>
    public void ForgetFailedLoad()
    {
        if (appdomain is null)
            loadStarted = false;
    }

    private void ReserveDomain()
    {
        if (appdomain is not null || loadStarted)
            throw new InterpreterException(AppSetting.HotFixName + " is already loaded; a second load is never made.");
        loadStarted = true;
    }

    /// <summary>Step 1: the assembly, its symbols when debugging, its signature in release runs.</summary>
    private async CTask<HotFixFiles> ReadFiles(bool isDebug)
    {
        byte[] assembly = await loadILRFile(false);
        byte[]? symbols = isDebug ? await loadILRFile(true) : null;
        if (IsDevelopmentSource)
            return new HotFixFiles(assembly, symbols, null, MustVerify: false, PublicKeyPem: null);
        byte[]? signature = await LoadBundleBytes(AppSetting.HotFixName + SignatureAssetSuffix, required: false);
        return new HotFixFiles(assembly, symbols, signature, MustVerify: true, HotFixSignature.PublicKeyPem);
    }

    /// <summary>Step 2, off the frame: whether the assembly may be read at all.</summary>
    private static bool VerifySignature(HotFixFiles files) =>
        !files.MustVerify || HotFixSignature.Verify(files.Assembly, files.Signature, files.PublicKeyPem);

    /// <summary>Step 3, off the frame: a new domain holding the read assembly, none of its code loaded yet.</summary>
    private static InterpreterDomain ReadAssembly(HotFixFiles files)
    {
        var domain = new InterpreterDomain();
        try
        {
            domain.LoadAssembly(files.Assembly, files.Symbols);
        }
        catch
        {
            domain.Dispose();
            throw;
        }
        return domain;
    }

    /// <summary>The one error line of a refused assembly, and the failure of the load.</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void RefuseSignature(byte[]? signature)
    {
        string line = signature is null || signature.Length == 0
            ? AppSetting.HotFixName + " was not loaded: it has no signature."
            : AppSetting.HotFixName + " was not loaded: its signature does not verify against the shell's public key.";
        CLog.Error(line);
        throw new InterpreterException(line);
    }

    /// <summary>
    /// Step 4: unbound calls, the optional debug service and every registration. They come before
    /// the rewrite, which sends the game's calls of redirected methods to their handlers.
    /// </summary>
    private static void Register(InterpreterDomain domain, bool isDebug)
    {
        domain.AllowUnboundCLRMethod = AppSetting.HotFixUnbound;
        if (isDebug)
        {
            try
            {
                InterpreterDebugService service = domain.StartDebugService(AppSetting.HotFixDebugPort);
                EngineLog.Info("The hot-fix debug service listens on " + service.EndPoint);
            }
            catch (SocketException ex)
            {
                // Debugging is an aid: a taken port must not stop the game from starting.
                CLog.Error("The hot-fix debug service could not listen on port " + AppSetting.HotFixDebugPort + ": " + ex.Message);
            }
        }
        ILRHelper.InitInterpreter(domain);
        ConfigUtils.RegisterInterpreterRedirections(domain);
    }

    /// <summary>Step 5 failed (or step 4): the domain never becomes the shell's.</summary>
    private static void Abandon(InterpreterDomain domain)
    {
        if (ReferenceEquals(ConfigUtils.appDomain, domain))
            ConfigUtils.appDomain = null;
        domain.Dispose();
    }

    /// <summary>Step 6: calls into the game reach it from here on; the debug switch and the frame tick are set.</summary>
    private void Ready(InterpreterDomain domain, bool isDebug)
    {
        appdomain = domain;
        SetIsDebug(isDebug);
        Type? main = domain.GetType(HotFixMainClass);
        mHotFixMainUpdate = main is null ? null : domain.GetMethod(main, "Update", 1);
        hotFixMainUpdateInvoker = mHotFixMainUpdate is null ? null : domain.CreateFloatInvoker(mHotFixMainUpdate);
    }

    private static async CTask<byte[]?> LoadBundleBytes(string asset, bool required)
    {
        if (!Mgr.IsSet(Mgr.Assetbundle))
            throw new InvalidOperationException("The game assembly comes from the bundles, but the asset bundle manager has not been created.");
        string bundle = AppSetting.HoxFixBundleDir + asset + ".bytes";
        byte[]? bytes = (await Mgr.Assetbundle.LoadAsset<TextAsset>(bundle, asset))?.Bytes;
        if (bytes is null && required)
            throw new InvalidOperationException($"The text asset {asset} of bundle {bundle} is missing.");
        return bytes;
    }
}
