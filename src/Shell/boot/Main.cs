using System.Text;
using Velk.Engine;
using Velk.Tasks;
using ZELSDK;

namespace Velk;

/// <summary>
/// The boot component: fixes the settings, creates the managers on "__Manager__", runs the start
/// routine, and then forwards the frame tick, focus and quit to the game assembly.
/// </summary>
[NotContentComponent]
public class Main : Behaviour
{
    public bool ReleaseTest;
    public bool EditorVerCheck;
    public bool LoaddelayTest;
    public bool ILRNotABTest;
    public int TestCutoutsHeight;
    public bool TestOnekeyLogin;

    /// <summary>The current world's boot component, once it has woken.</summary>
    public static Main? I { get => BootState.Current.Main; set => BootState.Current.Main = value; }

    public bool isStart;

    // The game's tick begins with the frame after the one its Start ran in: Start usually runs
    // early in its frame (the start routine goes on from the main-thread queue), before this
    // component's update, so the flag is raised only once that frame's updates are over.
    private bool isTicking;

    /// <summary>The step of the start routine that runs now.</summary>
    public EStartStep startStep;

    protected override void Awake()
    {
        I = this;
        if (Application.IsEditor)
        {
            AppSetting.IsRelease = ReleaseTest;
            AppSetting.LoaddelayTest = LoaddelayTest;
            AppSetting.ILRNotABTest = ILRNotABTest;
            AppSetting.EditorVerCheckt = EditorVerCheck;
            AppSetting.IsOnekeyLogin = TestOnekeyLogin;
        }
        else
        {
            AppSetting.IsRelease = true;
            AppSetting.ILRNotABTest = false;
            AppSetting.IsOnekeyLogin = false;
        }
        string text = "是否为发布版:" + AppSetting.IsRelease + "   反射调用未绑定方法:" + AppSetting.HotFixUnbound;
        AppSetting.SetHttpServer();
        text += " HTTPServer:" + AppSetting.HTTPServerURL;
        CLog.Sys(text);
        LogSys();
        DontDestroyOnLoad(SceneObject);
        Screen.SleepTimeout = Screen.NeverSleep;
        CLog.Log("包名-------------", Application.Identifier);
    }

    protected override void Start()
    {
        SDKManager.Initilize();
        Mgr.Initialize();
        Mgr.UI.Initialize();
        Mgr.Task.Run(StartTask(), OnStartStopped);
    }

    public async CTask StartTask()
    {
        startStep = EStartStep.VersionCheck;
        await Mgr.VersionCheck.Check();
        startStep = EStartStep.Bundles;
        // A step that fails on a damaged file brings the update back, which fetches it, and runs again.
        while (true)
        {
            // Woken by the steps' own end, in the same step: the game starts in the frame they finish.
            IResumer<Exception?> ended = RoutineBase.GetResumer<Exception?>();
            Mgr.Task.Run(LoadAfterUpdate(), ended.Resume);
            Exception? failure = await ended;
            RoutineBase.ReleaseResumer(ended);
            if (failure is null)
                break;
            if (!await Mgr.VersionCheck.ConfirmDamage())
            {
                OnStartStopped(failure);
                return;
            }
            EngineLog.Exception(failure);
            await Mgr.VersionCheck.HealDamaged();
        }
        Mgr.ILR.StartMain();
        isStart = true;
        Mgr.VersionCheck.CheckHashesInBackground().Run();
    }

    /// <summary>The start steps after the update: bundles, UI root, game assembly. A run after a heal goes on at the step that failed.</summary>
    private async CTask LoadAfterUpdate()
    {
        if (startStep < EStartStep.UIRoot)
        {
            startStep = EStartStep.Bundles;
            await Mgr.Assetbundle.Initialize();
            startStep = EStartStep.UIRoot;
        }
        if (startStep < EStartStep.HotFix)
        {
            await Mgr.UI.InitializeUIRoot();
            startStep = EStartStep.HotFix;
        }
        Mgr.ILR.ForgetFailedLoad();
        await Mgr.ILR.Initialize();
    }

    /// <summary>
    /// The start routine's stop handler. A failure is written to the exception log as the default
    /// handler does, and also shown in the update screen's dialog, whose confirm quits: a player
    /// is never left on a frozen screen without a word.
    /// </summary>
    public void OnStartStopped(Exception? exception) => ShowStartFailure(exception, StartFailureText(startStep));

    /// <summary>
    /// For the game's own start (its first window, run after the start routine): a failure gets
    /// the same dialog, saying the interface could not be loaded.
    /// </summary>
    public void OnGameStartStopped(Exception? exception)
    {
        if (exception is null)
            return;
        if (Mgr.VersionCheck == null)
        {
            ShowStartFailure(exception, VerCheckLang.Start_UIRoot_Error);
            return;
        }
        Mgr.Task.Run(MarkDamageAndShow(exception), null);
    }

    /// <summary>Damaged files behind a failed game start are marked, so the next start fetches them; the dialog says what failed.</summary>
    private static async CTask MarkDamageAndShow(Exception failure)
    {
        await Mgr.VersionCheck.ConfirmDamage();
        ShowStartFailure(failure, VerCheckLang.Start_UIRoot_Error);
    }

    private static void ShowStartFailure(Exception? exception, string text)
    {
        if (exception is null)
            return;
        EngineLog.Exception(exception);
        CLog.Error("启动失败:" + text);
        VersionCheckMgr? check = Mgr.VersionCheck;
        if (check == null)
            return;
        // The game closes the update screen when it takes over; the dialog puts it up again.
        VersionCheckUI? ui = check.checkUI;
        if (ui == null && Mgr.UI != null && Mgr.UI.canvas != null)
            ui = check.BuildScreen();
        ui?.Confirm(Application.Quit, null, text, VerCheckLang.ErrorTitle, true);
    }

    private static string StartFailureText(EStartStep step) => step switch
    {
        // The check ends with the configuration database once the update is done.
        EStartStep.VersionCheck when Mgr.VersionCheck != null && Mgr.VersionCheck.isUpdateCheckComplete => VerCheckLang.ConfigInit_Error,
        EStartStep.VersionCheck => VerCheckLang.Start_Error,
        EStartStep.Bundles => VerCheckLang.Start_Bundle_Error,
        EStartStep.UIRoot => VerCheckLang.Start_UIRoot_Error,
        _ => VerCheckLang.Start_HotFix_Error,
    };

    public void RunGameLogic()
    {
    }

    public void LogSys()
    {
        var sb = new StringBuilder();
        sb.Append("系统信息: ").Append(Application.EngineVersion)
          .Append(" 当前时间:").Append(SceneObject.World.WallClock.Now.ToString());
        Line(sb, "Platform:", AppSetting.PlatformName);
        Line(sb, "StreamingAssetsPath:", Application.StreamingAssetsPath);
        Line(sb, "PersistentDataPath:", Application.PersistentDataPath);
        Line(sb, "UDID:", SystemInfo.DeviceUniqueIdentifier);
        Line(sb, "DeviceName:", SystemInfo.DeviceName);
        Line(sb, "DeviceModel:", SystemInfo.DeviceModel);
        Line(sb, "SystemMemorySize:", SystemInfo.SystemMemorySize.ToString());
        Line(sb, "BundleIdentifier:", Application.Identifier);
        Line(sb, "Version:", Application.Version);
        Line(sb, "InternetReachability:", Application.InternetReachability.ToString());
        CLog.Log(sb.ToString());
    }

    private static void Line(StringBuilder sb, string label, string value) =>
        sb.Append("\r\n<b>").Append(label).Append("</b>").Append(value);

    protected override void Update()
    {
        if (isTicking)
            Mgr.ILR.CallHotFixMainUpdate(Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        if (isStart)
            isTicking = true;
    }

    // Before the game is loaded (during the update, say) there is nobody to tell: skip quietly.
    private static bool HasGame => Mgr.ILR != null && Mgr.ILR.appdomain is not null;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && HasGame)
            Mgr.ILR.Invoke(Mgr.ILR.HotFixClass, "OnFocus", Array.Empty<object?>());
    }

    protected override void OnApplicationQuit()
    {
        if (HasGame)
            Mgr.ILR.Invoke(Mgr.ILR.HotFixClass, "OnApplicationQuit", Array.Empty<object?>());
    }

    protected override void OnDestroy() => Mgr.Dispose();
}
