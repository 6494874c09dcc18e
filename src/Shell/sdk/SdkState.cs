using Velk;
using Velk.Engine;

namespace ZELSDK;

/// <summary>
/// The SDK bridge's state in one world: its starter and managers, the Java classes it calls, the
/// values shared with the game's code, the way into the game, and the cached SDK data.
/// </summary>
internal sealed class SdkState
{
    public SDKManager? Starter;
    public VAZEVORoderiz? Roderiz;
    public AdsManager? Ads;
    public AppUserManager? AppUser;
    public CSJSdkMgr? Csj;
    public JavaObject? AdsJavaClass;
    public JavaObject? AppUserJavaClass;

    public string VideoCallBackCode = "code";
    public string MineGameModelName = "";
    public string? MineGameName;

    public Action<string, object?[]>? HotFixCall;

    public CashData.CashData CashData = new();

    // The file the cached data belongs to: the one last read, or looked for and missing.
    public string? CashDataReadPath;

    public static SdkState Current => ShellPart<SdkState>.Current;
}
