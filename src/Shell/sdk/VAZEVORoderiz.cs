using Velk.Engine;

namespace ZELSDK;

/// <summary>The SDK bridge's singleton: owns the scene object the Java side sends its callbacks to.</summary>
public sealed class VAZEVORoderiz
{
    public const string adsObjName = "VAZEVORoderiz";

    private readonly SceneObject? sdkObject;

    private VAZEVORoderiz(SceneObject? sdkObject)
    {
        this.sdkObject = sdkObject;
    }

    /// <summary>The current world's singleton; its scene object is found by name or created and kept across scene loads.</summary>
    public static VAZEVORoderiz Instance
    {
        get
        {
            SdkState state = SdkState.Current;
            if (state.Roderiz is null)
            {
                SceneObject? holder = SceneObject.Find(adsObjName);
                if (holder == null)
                {
                    holder = new SceneObject(adsObjName);
                    EngineObject.DontDestroyOnLoad(holder);
                }
                state.Roderiz = new VAZEVORoderiz(holder);
            }
            return state.Roderiz;
        }
    }

    /// <summary>The scene object "VAZEVORoderiz", or null once it is gone.</summary>
    public SceneObject? SdkObject => sdkObject == null ? null : sdkObject;

    public static void InitSDK() => Instance.InitZELSDK();

    public void InitZELSDK()
    {
        AddSdkComponent<AdsManager>();
        AddSdkComponent<ReportManager>();
        AddSdkComponent<AppUserManager>();
    }

    public void AddSdkComponent<T>() where T : Component, new()
    {
        if (sdkObject == null)
        {
            EngineLog.Error("VAZEVORoderiz对象未找到");
            return;
        }
        sdkObject!.GetOrAddComponent<T>();
    }

    public static void JumpToPrivacyPolicyView()
    {
        EngineLog.Info("跳转隐私协议");
        AdsAndroid.JumpToPrivacyPolicyView();
    }

    public static void JumpToUserAgreementView() => AdsAndroid.JumpToUserAgreementView();
}
