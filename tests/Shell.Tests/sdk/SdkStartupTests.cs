/*
 * Checks which scene objects SDK start-up makes and what reaches the Java bridge. Each test gets a
 * new world whose recorder takes the place of the Java class. Bridge calls are read from the
 * recorder and messages from the engine log. Start-up adds its components at once, but the
 * initialising call goes out with the next frame, so tests that look for its effects step the
 * world first.
 */
using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

public sealed class SdkStartupTests : IDisposable
{
    private readonly SdkTestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Counts the roots instead of using Find, which returns a single object and would hide a
    /// duplicate.
    /// </summary>
    private static int CountObjects(string name) => World.Current!.Roots.Count(r => r.Name == name);

    [Fact]
    public void InitilizeTwiceMakesOneStarterAndOneSetOfComponents()
    {
        SDKManager.Initilize();
        SDKManager.Initilize();
        Assert.Equal(1, CountObjects("__SDKManager"));
        Assert.Equal(1, CountObjects("VAZEVORoderiz"));
        SceneObject sdk = SceneObject.Find("VAZEVORoderiz")!;
        Assert.True(sdk.KeepAcrossSceneLoads);
        Assert.True(SceneObject.Find("__SDKManager")!.KeepAcrossSceneLoads);
        Assert.Equal(["AdsManager", "ReportManager", "AppUserManager"],
            sdk.Components.OfType<Behaviour>().Select(c => c.GetType().Name));
        Assert.Same(sdk.GetComponent<AdsManager>(), AdsManager.Instance);
        Assert.Same(sdk.GetComponent<ReportManager>(), ReportManager.Instance);
        Assert.Same(sdk.GetComponent<AppUserManager>(), AppUserManager.Instance);
        // No frame has run yet, so the bridge must still be untouched; the step below sends the
        // one initialising call.
        Assert.Empty(world.Sdk.Calls);

        world.Step();
        Assert.Equal(["initZELSDK|False|False|False|True"], world.Sdk.All());
        Assert.Contains("初始化广告SDK：splash=[False] banner=[False] interstitial=[False] video=[True]", world.Log());
    }

    [Fact]
    public void AnExistingSdkObjectIsUsedAsItIs()
    {
        var existing = new SceneObject("VAZEVORoderiz");
        SDKManager.Initilize();
        Assert.Equal(1, CountObjects("VAZEVORoderiz"));
        Assert.NotNull(existing.GetComponent<AdsManager>());
        Assert.NotNull(existing.GetComponent<ReportManager>());
        Assert.NotNull(existing.GetComponent<AppUserManager>());
        // An object found by name gets the components but not the keep flag, unlike one that
        // start-up makes itself.
        Assert.False(existing.KeepAcrossSceneLoads);
    }

    [Fact]
    public void AGoneSdkObjectIsReportedAndNothingIsAdded()
    {
        SceneObject sdk = VAZEVORoderiz.Instance.SdkObject!;
        // No frame passes before the next call, so a destroyed object must count as gone
        // immediately.
        EngineObject.Destroy(sdk);
        VAZEVORoderiz.Instance.AddSdkComponent<AdsManager>();
        Assert.Contains("VAZEVORoderiz对象未找到", world.Log());
        Assert.Null(AdsManager.Instance);
    }

    [Fact]
    public void AMissingJavaClassIsLoggedAndStartUpGoesOn()
    {
        // The world registered the recorder in its constructor, so it has to be removed before
        // start-up for the class lookup to fail.
        JavaBridge.Unregister(SdkDefine.AdsClassName);
        SDKManager.Initilize();
        world.Step();
        Assert.Contains("初始化安卓对象[zov.evozed.irad.udoza.DIRIZEVozo]失败", world.Log());
        Assert.Contains("java.lang.ClassNotFoundException: zov.evozed.irad.udoza.DIRIZEVozo", world.Log());
        Assert.False(AdsManager.Instance!.IsVideoReady());
    }

    [Fact]
    public void PrivacyAndAgreementPagesGoToTheBridge()
    {
        VAZEVORoderiz.JumpToPrivacyPolicyView();
        VAZEVORoderiz.JumpToUserAgreementView();
        Assert.Equal(["jumpToPrivacyPolicyView", "jumpToUserAgreementView"], world.Sdk.Calls.Select(c => c.Method));
        Assert.Contains("跳转隐私协议", world.Log());
    }
}
