using System.Net.Sockets;
using System.Reflection;
using Velk.Engine;

namespace Velk;

/// <summary>
/// Owns the interpreter domain of the game assembly: loads it (checking its signature unless it
/// is the developer's own local build), prepares the domain, calls the game's entry and frame
/// tick, and calls static methods of the game by name without ever throwing.
/// </summary>
public partial class ILRMgr : BaseMgr<ILRMgr>
{
    public const string ReporterMsgLogKey = "Reporter_msglog";
    public const int DebugServicePort = 56000;

    public string HotFixClass;
    public string HotFixMainClass;

    private readonly object?[] getLangparam;
    private MethodInfo? getLangMethod;
    private MethodInfo? mHotFixMainUpdate;
    private Action<float>? hotFixMainUpdateInvoker;
    private bool domainOpened;

    public ILRMgr()
    {
        HotFixClass = AppSetting.HotFixName + ".ILRMainCall";
        HotFixMainClass = AppSetting.HotFixName + ".Main";
        getLangparam = new object?[2];
    }

    /// <summary>The domain holding the game assembly; null until a load creates it.</summary>
    public InterpreterDomain? appdomain { get; private set; }

    /// <summary>The game's "Update" with one parameter, found once after loading.</summary>
    public MethodInfo? HotFixMainUpdate => mHotFixMainUpdate;

    /// <summary>The development runs load the developer's own local build, unchecked.</summary>
    public static bool IsDevelopmentSource => !AppSetting.IsRelease || AppSetting.ILRNotABTest;

    /// <summary>Off unless the host switched debugging on (<see cref="AppSetting.HotFixDebug"/>).</summary>
    public bool getIsDebug() => AppSetting.HotFixDebug;

    /// <summary>The path of the local build of the game assembly (or its symbol file).</summary>
    public static string CodeDirPath(bool isPdb) => AppSetting.ILRCodeDir + AppSetting.HotFixName + (isPdb ? ".pdb" : ".dll");

    /// <summary>
    /// The development source: the local build's bytes. A read failure writes the error, " URL:"
    /// and the path as one engine error line and gives what was read (nothing).
    /// </summary>
    public byte[] loadILRFileFromCodeDir(bool isPdb)
    {
        string path = CodeDirPath(isPdb);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(ex.Message + " URL:" + path);
            return Array.Empty<byte>();
        }
    }

    /// <summary>Loads the developer's local build from <see cref="AppSetting.ILRCodeDir"/> without a signature check.</summary>
    public void loadHotFixAssemblyFromCodeDir()
    {
        bool isDebug = getIsDebug();
        byte[] assembly = loadILRFileFromCodeDir(false);
        byte[]? symbols = isDebug ? loadILRFileFromCodeDir(true) : null;
        LoadVerified(assembly, symbols, isDebug);
    }

    /// <summary>
    /// Loads the game assembly from bytes. Outside the development source the bytes must carry a
    /// valid signature under <see cref="HotFixSignature.PublicKeyPem"/>; otherwise the load fails
    /// with one error line and none of the assembly runs.
    /// </summary>
    public void loadHotFixAssembly(byte[] assembly, byte[]? symbols, byte[]? signature)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        CheckSignature(assembly, signature);
        LoadVerified(assembly, symbols, getIsDebug());
    }

    private static void CheckSignature(byte[] assembly, byte[]? signature)
    {
        if (IsDevelopmentSource || HotFixSignature.Verify(assembly, signature, HotFixSignature.PublicKeyPem))
            return;
        RefuseSignature(signature);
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

    /// <summary>Prepares the fresh domain: unbound calls, optional debug service, registrations, debug switch.</summary>
    public void InitializeInterpreter(bool isDebug)
    {
        InterpreterDomain domain = appdomain ?? throw new InvalidOperationException("The hot-fix domain is not loaded.");
        PrepareInterpreter(domain, isDebug);
        SetIsDebug(isDebug);
    }

    /// <summary>What <see cref="InitializeInterpreter"/> does before its first call into the game.</summary>
    private static void PrepareInterpreter(InterpreterDomain domain, bool isDebug)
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
    }

    /// <summary>Sets the game's and the shell's logging switch and the log viewer's stored setting.</summary>
    public void SetIsDebug(bool isDebug)
    {
        Invoke(AppSetting.HotFixName + ".CLog", "SetIsShowLog", new object?[] { isDebug });
        CLog.isShowLog = isDebug;
        EngineLog.Info("是否启用调试:" + (isDebug ? "是" : "否(并且不显示日志)"));
        StoredSettings.SetInt(ReporterMsgLogKey, isDebug ? 1 : 0);
        StoredSettings.Save();
    }

    public void StartMain() => Invoke(HotFixMainClass, "Start", Array.Empty<object?>());

    /// <summary>The frame tick: a delegate built once after loading; the game's exceptions reach the caller.</summary>
    public void CallHotFixMainUpdate(float deltaTime)
    {
        Action<float>? update = hotFixMainUpdateInvoker;
        if (update is null)
            throw new InvalidOperationException(HotFixMainClass + ".Update(float) is not loaded.");
        update(deltaTime);
    }

    public void CallHotFix(string method, object?[]? args) => Invoke(HotFixClass, method, args);

    /// <summary>Calls a static method of the game by name; never throws (one "ILRInvokeError:" line instead).</summary>
    public object? Invoke(string typeName, string method, object?[]? args)
    {
        try
        {
            InterpreterDomain domain = appdomain ?? throw new InvalidOperationException("the hot-fix domain is not loaded");
            return domain.Invoke(typeName, method, null, args);
        }
        catch (Exception ex)
        {
            CLog.Error("ILRInvokeError:" + typeName + "," + method + "," + ex.Message);
            return null;
        }
    }

    /// <summary>The game's text for <paramref name="key"/>. Reuses one argument array; not guarded.</summary>
    public string CallHotFixGetLang(string key, int type)
    {
        InterpreterDomain domain = appdomain ?? throw new InvalidOperationException("The hot-fix domain is not loaded.");
        getLangparam[0] = key;
        getLangparam[1] = type;
        if (getLangMethod is null)
        {
            Type hotFixType = domain.GetType(HotFixClass) ?? throw new InvalidOperationException(HotFixClass + " is missing.");
            getLangMethod = domain.GetMethod(hotFixType, "GetLang", 2) ?? throw new InvalidOperationException(HotFixClass + ".GetLang is missing.");
        }
        return domain.Invoke(getLangMethod, null, getLangparam)?.ToString() ?? string.Empty;
    }

    private void LoadVerified(byte[] assembly, byte[]? symbols, bool isDebug)
    {
        ThrowIfLoaded();
        appdomain = NewDomain(assembly, symbols);
        InitializeInterpreter(isDebug);
        BindMainUpdate();
    }

    /// <summary>The shell owns one domain for the life of the process: a second load is refused.</summary>
    private void ThrowIfLoaded()
    {
        if (appdomain is not null || domainOpened)
            throw new InterpreterException(AppSetting.HotFixName + " is already loaded; a second load is never made.");
    }

    /// <summary>A new domain holding the assembly; it becomes <see cref="appdomain"/> once it is prepared. Touches no engine state.</summary>
    private static InterpreterDomain NewDomain(byte[] assembly, byte[]? symbols)
    {
        var domain = new InterpreterDomain();
        try
        {
            domain.LoadAssembly(assembly, symbols);
        }
        catch
        {
            domain.Dispose();
            throw;
        }
        return domain;
    }

    private void BindMainUpdate()
    {
        InterpreterDomain domain = appdomain!;
        Type? main = domain.GetType(HotFixMainClass);
        mHotFixMainUpdate = main is null ? null : domain.GetMethod(main, "Update", 1);
        hotFixMainUpdateInvoker = mHotFixMainUpdate is null ? null : domain.CreateFloatInvoker(mHotFixMainUpdate);
    }
}
