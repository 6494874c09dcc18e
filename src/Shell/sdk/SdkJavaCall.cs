using Velk.Engine;

namespace ZELSDK;

/// <summary>
/// Calls of the SDK's Java bridge class. A missing class or method is logged as an error and the
/// call gives the default result: analytics and advertising calls must never stop the game.
/// </summary>
internal static class SdkJavaCall
{
    public static JavaObject? Create()
    {
        try
        {
            return new JavaObject(SdkDefine.AdsClassName);
        }
        catch (JavaException ex)
        {
            EngineLog.Error(ex.Message);
            return null;
        }
    }

    public static void Call(JavaObject? obj, string method, params object?[] args)
    {
        if (obj is null)
        {
            EngineLog.Error("安卓对象[" + SdkDefine.AdsClassName + "]不存在，无法调用" + method);
            return;
        }
        try
        {
            obj.CallStatic(method, args);
        }
        catch (JavaException ex)
        {
            EngineLog.Error(ex.Message);
        }
    }

    public static T Call<T>(JavaObject? obj, string method, params object?[] args)
    {
        if (obj is null)
        {
            EngineLog.Error("安卓对象[" + SdkDefine.AdsClassName + "]不存在，无法调用" + method);
            return default!;
        }
        try
        {
            return obj.CallStatic<T>(method, args);
        }
        catch (JavaException ex)
        {
            EngineLog.Error(ex.Message);
            return default!;
        }
    }
}
