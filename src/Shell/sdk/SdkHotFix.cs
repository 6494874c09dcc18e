namespace ZELSDK;

/// <summary>
/// The SDK bridge's way into the hot-fix assembly. The hot-fix host sets <see cref="Call"/> (to
/// <c>Mgr.ILR.CallHotFix</c>) once it exists; until then calls are dropped, as the bridge's rules
/// ask for calls made before the host exists.
/// </summary>
public static class SdkHotFix
{
    /// <summary>Invokes the hot-fix call-in method of that name with the arguments; must not throw.</summary>
    public static Action<string, object?[]>? Call;

    public static void Invoke(string name, params object?[] args) => Call?.Invoke(name, args);

    internal static void ResetForTests() => Call = null;
}
