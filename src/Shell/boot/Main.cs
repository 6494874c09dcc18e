using System.Text;
using Velk.Engine;
using Velk.Tasks;
using ZELSDK;

namespace Velk;

/// <summary>
/// The boot component: fixes the settings, creates the managers on "__Manager__", runs the start
/// routine, and then forwards the frame tick, focus and quit to the game assembly.
/// </summary>
public class Main : Behaviour
{
    public bool ReleaseTest;
    public bool EditorVerCheck;
    public bool LoaddelayTest;
    public bool ILRNotABTest;
    public int TestCutoutsHeight;
    public bool TestOnekeyLogin;

    public static Main? I;

    public bool isStart;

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
        StartTask().Run();
    }

    public async CTask StartTask()
    {
        await Mgr.VersionCheck.Check();
        await Mgr.Assetbundle.Initialize();
        await Mgr.UI.InitializeUIRoot();
        await Mgr.ILR.Initialize();
        Mgr.ILR.StartMain();
        isStart = true;
    }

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
        if (isStart)
            Mgr.ILR.CallHotFixMainUpdate(Time.DeltaTime);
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
