/*
 * Exercises the user services both ways: result messages sent to the SDK scene object must reach
 * the matching event, and operations must reach the bridge and bring its answers back. InitSDK
 * runs in the constructor because the tests need both the scene object and AppUserManager.Instance
 * afterwards. Operations are compared as one ordered list of method names and arguments.
 */
using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Sdk;

public sealed class AppUserManagerTests : IDisposable
{
    private readonly SdkTestWorld world = new();
    private readonly SceneObject sdk;

    public AppUserManagerTests()
    {
        VAZEVORoderiz.InitSDK();
        sdk = VAZEVORoderiz.Instance.SdkObject!;
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("onLoginSuccessCallback", "success")]
    [InlineData("onLoginSuccessCallbackIOS", "success")]
    [InlineData("onLoginFaildCallback", "fail")]
    [InlineData("onLoginFaildCallbackIOS", "fail")]
    [InlineData("onSwitchLoginSuccessCallback", "switchSuccess")]
    [InlineData("onSwitchLoginSuccessCallbackIOS", "switchSuccess")]
    [InlineData("onSwitchLoginFaildCallback", "switchFail")]
    [InlineData("onSwitchLoginFaildCallbackIOS", "switchFail")]
    public void ReceiversHandTheTextOnUnchanged(string receiver, string heardBy)
    {
        // All four events write to one list with their own prefix, so a receiver that raised the
        // wrong event, or two of them, would fail the single comparison.
        var heard = new List<string>();
        AppUserManager users = AppUserManager.Instance!;
        users.LoginSuccessCallback += t => heard.Add("success:" + t);
        users.LoginFaildCallback += t => heard.Add("fail:" + t);
        users.SwitchLoginSuccessCallback += t => heard.Add("switchSuccess:" + t);
        users.SwitchLoginFaildCallback += t => heard.Add("switchFail:" + t);
        // Deliberately broken JSON: it shows that the receivers pass the text through without
        // parsing it.
        sdk.SendMessage(receiver, "{not json");
        Assert.Equal([heardBy + ":{not json"], heard);
    }

    [Fact]
    public void AResultWithoutSubscribersIsDroppedWithoutALogLine()
    {
        // Adding and removing a handler leaves the event without subscribers after it has been
        // used. The handler throws, so a removal that failed would not pass unnoticed.
        Action<string> handler = _ => throw new InvalidOperationException();
        AppUserManager.Instance!.LoginSuccessCallback += handler;
        AppUserManager.Instance.LoginSuccessCallback -= handler;
        // Set-up has its own log lines, which must go before an empty log can prove anything.
        EngineLog.ClearRecent();
        sdk.SendMessage("onLoginSuccessCallback", "x");
        Assert.Empty(world.Log());
    }

    [Fact]
    public void OperationsCallTheirJavaMethodsAndReturnTheResults()
    {
        AppUserManager users = AppUserManager.Instance!;
        users.Login();
        users.SwitchLogin();
        Assert.Equal("text", users.GetOnlineParamByKey("k"));
        Assert.Equal(1, users.GetABChannelId());
        Assert.False(users.IsLocationInEea());
        users.OnEvent("id", "label", 3);
        users.OnDuration("id", "label", 1500);
        users.OnNewEventOnlyOnce("start_first", "{}");
        // Arguments follow the method name after a bar, so this fixes their order and values as
        // well as the sequence of calls.
        Assert.Equal(
            ["login", "switchLogin", "getOnlineParamByKey|k", "getABChannelId", "isLocationInEea",
             "onEvent|id|label|3", "onDuration|id|label|1500", "onNewEventOnlyOnce|start_first|{}"],
            world.Sdk.All());
        // One bridge object for the user services, reused.
        Assert.Equal(1, world.Sdk.Constructed);
    }
}
