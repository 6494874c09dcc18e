using Velk.Engine;
using ZELSDK;

/// <summary>Starts the publisher SDK bridge: its scene objects, its components, then rewarded video.</summary>
[NotContentComponent]
public sealed class SDKManager : Behaviour
{
    public const string ObjectName = "__SDKManager";

    /// <summary>The current world's starter.</summary>
    public static SDKManager? _instance { get => SdkState.Current.Starter; set => SdkState.Current.Starter = value; }

    /// <summary>Creates the starter once; later calls do nothing.</summary>
    public static void Initilize()
    {
        if (_instance != null)
            return;
        var holder = new SceneObject(ObjectName);
        _instance = holder.AddComponent<SDKManager>();
        DontDestroyOnLoad(holder);
    }

    protected override void Awake() => VAZEVORoderiz.InitSDK();

    // Rewarded video only: no splash, banner or interstitial advertising.
    protected override void Start() => AdsManager.Instance?.InitAdsSdk(false, false, false, true);
}
