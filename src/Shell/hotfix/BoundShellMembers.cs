/*
 * Holds a fixed table, with no logic of its own, that pairs a shell class with the names of the
 * members hot-fix code may reach on it. Names are plain strings, so the compiler does not link
 * them to the declarations: renaming or removing a listed member elsewhere still compiles and
 * leaves its row here stale.
 */
namespace Velk;

/// <summary>
/// The shell members hot-fix code calls directly, by class name (generic classes with their
/// arity, as the runtime names them). They must exist under these names; the bindings are
/// registered from this list.
/// </summary>
public static class BoundShellMembers
{
    /// <summary>
    /// Class names carry no namespace, and member names no kind or parameter types: "Connection"
    /// under SqliteMgr is a property, while "LogStackTrace" under CLog is a method. A generic class
    /// needs its own row, with a backtick and its number of type parameters, so "CTask" and
    /// "CTask`1" are separate entries although their member lists match. Spelling must follow the
    /// declaration exactly, including case, as in "canvasAdaptive" beside "UIRoot". The array is
    /// built once and shared by its readers, who should treat the inner member arrays as read-only
    /// too.
    /// </summary>
    public static readonly IReadOnlyList<(string ClassName, string[] Members)> Entries = new (string, string[])[]
    {
        ("AppSetting", new[] { "PlatformName", "PlatformType", "HTTPServerURL", "PackageName", "IsCDN", "HTTPLoginURL", "IsOnekeyLogin" }),
        ("AssetbundleMgr", new[] { "LoadSpriteAtlas", "LoadAsset", "UnloadDelay", "LoadScene", "LoadMaterial", "LoadPrefab" }),
        ("CLog", new[] { "LogStackTrace", "ErrorStackTrace" }),
        ("CTaskMgr", new[] { "Manager" }),
        ("Mgr", new[] { "UI", "Assetbundle", "VersionCheck", "Task", "Sqlite" }),
        ("SqliteMgr", new[] { "Connection" }),
        ("CTaskHandle", new[] { "Stop", "IsDead" }),
        ("CTask", new[] { "Create", "Start", "Task", "AwaitOnCompleted", "SetException", "SetResult", "GetAwaiter", "GetResult" }),
        ("CTask`1", new[] { "Create", "Start", "Task", "AwaitOnCompleted", "SetException", "SetResult", "GetAwaiter", "GetResult" }),
        ("RoutineBase", new[] { "IsCompleted", "WaitForSeconds", "WaitUntil", "WaitForNextFrame" }),
        ("RoutineManager", new[] { "Run" }),
        ("UIMgr", new[] { "SetNodePadding", "RefreshLang", "SetUIBgPadding", "canvasAdaptive", "UIRoot", "canvas", "UICamera" }),
        ("VersionCheckMgr", new[] { "Close", "CheckRemoteUpdate", "ResVersion" }),
        ("CSJSdkMgr", new[] { "Instance", "CopyStr", "LoadAd" }),
        ("CanvasAdaptive", new[] { "Adaptive", "CutoutsBottonHeight", "CutoutsHeight", "HightScale" }),
        ("CustomScroll", new[] { "EnableDrag", "EnableZoom", "IsLock", "screenSize", "BGMoveAction", "DragAction", "ZoomAction", "UpdateAction", "imgFarBG", "imgCloseBG" }),
        ("AdsManager", new[] { "Instance", "ShowVideoAds" }),
        ("VAZEVORoderiz", new[] { "JumpToPrivacyPolicyView", "JumpToUserAgreementView" }),
        ("ReportManager", new[] { "Instance", "NewReportVideoClick", "NewReportVideoNoAds", "NewReportVideoFail" }),
        ("DragEventListener", new[] { "Get", "onBeginDrag", "onDrag", "onEndDrag", "onClick" }),
        ("EventListener", new[] { "Get", "onClick", "onDown", "onUp", "onEnter", "onExit" }),
        ("ExtensionMethods", new[] { "SetVisible", "IsVisible" }),
        ("LayerManager", new[] { "SetLayer" }),
        ("LongPressOrClickEventTrigger", new[] { "durationThreshold", "onLongPress" }),
        ("AudioClipTools", new[] { "Instance", "getClip", "IsSampleAudioClip", "getAudioClipLength" }),
    };
}
