using System.Reflection;
using Velk.Engine;

namespace Velk;

/// <summary>
/// Owns the interpreter domain of the game assembly: loads it (<see cref="loadHotFixAssembly"/>),
/// calls the game's entry and frame tick, and calls static methods of the game by name without
/// ever throwing.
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

    public ILRMgr()
    {
        HotFixClass = AppSetting.HotFixName + ".ILRMainCall";
        HotFixMainClass = AppSetting.HotFixName + ".Main";
        getLangparam = new object?[2];
    }

    /// <summary>The domain holding the game assembly; null until a load has made it ready.</summary>
    public InterpreterDomain? appdomain { get; private set; }

    /// <summary>The game's "Update" with one parameter, found once after loading.</summary>
    public MethodInfo? HotFixMainUpdate => mHotFixMainUpdate;

    /// <summary>Off unless the host switched debugging on (<see cref="AppSetting.HotFixDebug"/>).</summary>
    public bool getIsDebug() => AppSetting.HotFixDebug;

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
}
