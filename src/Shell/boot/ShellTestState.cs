using Velk.Tasks;
using ZELSDK;
using ZELSDK.CashData;

namespace Velk;

/// <summary>
/// Puts every static manager, setting and cache of the shell back to its first-use state, so
/// tests sharing one process start from what a fresh process has. Test rigs call it when they
/// are set up and again when they are disposed. It lives here, beside the state it resets,
/// because most of that state is private to its type: a new static of the shell gets its line
/// here. Engine state (the world, stored settings, application facts) is the rig's own.
/// </summary>
internal static class ShellTestState
{
    internal static void Reset()
    {
        // boot
        Mgr.ResetForTests();
        Main.I = null;
        AppSetting.ResetForTests();
        CLog.isShowLog = true;
        // update
        VerCheckLang.ResetForTests();
        MD5Utils.DesKeyOffset = MD5Utils.DefaultDesKeyOffset;
        MD5Utils.rgbKey = MD5Utils.DefaultDesIV();
        ABDownLoad.BeforeVerifyAndWriteForTests = null;
        FreeDiskSpace.ResetForTests();
        // hotfix
        HotFixSignature.ResetForTests();
        // config
        ConfigUtils.ResetForTests();
        ConfigRowFactory.ResetForTests();
        // sdk
        SDKManager.ResetForTests();
        VAZEVORoderiz.ResetForTests();
        AdsManager.ResetForTests();
        AppUserManager.ResetForTests();
        SDKAppSetting.ResetForTests();
        CashDataUtility.ResetForTests();
        AdsAndroid.ResetForTests();
        AppUserAndroid.ResetForTests();
        CSJSdkMgr.ResetForTests();
        SdkHotFix.ResetForTests();
        // analytics
        ReportManager.ResetForTests();
        TimeModule.ResetForTests();
    }
}
