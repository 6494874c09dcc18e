namespace ZELSDK;

/// <summary>
/// The SDK bridge's way into the hot-fix assembly: <c>Mgr.ILR.CallHotFix</c>, or a replacement a
/// test sets in <see cref="Call"/>. Calls made before the host exists are dropped.
/// </summary>
public static class SdkHotFix
{
    /// <summary>Invokes the hot-fix call-in method of that name with the arguments; must not throw.</summary>
    public static Action<string, object?[]>? Call { get => SdkState.Current.HotFixCall; set => SdkState.Current.HotFixCall = value; }

    public static void Invoke(string name, params object?[] args)
    {
        if (Call is not null)
            Call(name, args);
        else if (Velk.Mgr.ILR != null)
            Velk.Mgr.ILR.CallHotFix(name, args);
    }
}
