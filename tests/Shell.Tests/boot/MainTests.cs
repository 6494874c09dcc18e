using Velk.Engine;
using Velk.Shell.Tests.HotFix;
using Velk.Tasks;

namespace Velk.Shell.Tests.Boot;

/// <summary>The boot component's own rules: settings, start-up lines and what it forwards to the game.</summary>
public class MainTests : IDisposable
{
    private readonly HotFixHost host;

    public MainTests()
    {
        host = new HotFixHost();
    }

    public void Dispose()
    {
        // The first frame of Main started the SDK bridge and the start routine: the host's reset clears them.
        host.Dispose();
    }

    private static Main AddMain(bool editor, Action<Main>? editorValues = null)
    {
        World.Current!.Facts = new ApplicationFacts { Platform = editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.Android, Identifier = "com.test.morvel" };
        var so = new SceneObject("Main");
        so.SetActive(false);
        Main main = so.AddComponent<Main>();
        editorValues?.Invoke(main);
        so.SetActive(true);
        return main;
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, false, true, true)]
    public void CreationFixesTheSettingsForTheEditorOrTheDevice(bool editor, bool editorValue, bool expectRelease, bool expectForced)
    {
        AppSetting.ReleaseServerURL = "http://127.0.0.1:5999";
        // Both other flags get the opposite of the release flag. In the editor the values are
        // kept, so the second row ends with release off and both flags on. The third row passes
        // the same values on a device, where release is forced on and both flags off.
        Main main = AddMain(editor, m =>
        {
            m.ReleaseTest = editorValue;
            m.ILRNotABTest = !editorValue;
            m.TestOnekeyLogin = !editorValue;
        });

        Assert.Same(main, Main.I);
        Assert.Equal(expectRelease, AppSetting.IsRelease);
        Assert.Equal(!expectForced && !editorValue, AppSetting.ILRNotABTest);
        Assert.Equal(!expectForced && !editorValue, AppSetting.IsOnekeyLogin);
        // The address must be set before AddMain, because creation reads it and adds the trailing
        // slash.
        Assert.Equal("http://127.0.0.1:5999/", AppSetting.HTTPServerURL);
        Assert.True(main.SceneObject.KeepAcrossSceneLoads);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Contains(host.Lines, l => l.Message == "<color=#FF8000>[SYS:]是否为发布版:" + (expectRelease ? "True" : "False") + "   反射调用未绑定方法:True HTTPServer:http://127.0.0.1:5999/</color>");
        Assert.Contains(host.Lines, l => l.Message.StartsWith("系统信息: ") && l.Message.Contains("\r\n<b>Platform:</b>") && l.Message.Contains("<b>BundleIdentifier:</b>com.test.morvel"));
        Assert.Contains(host.Lines, l => l.Message == "包名-------------, com.test.morvel");
    }

    [Fact]
    public void FocusGainAndQuitReachTheGameOnceTheHostExistsAndTheTickOnlyAfterStart()
    {
        host.LoadGame();
        Main main = AddMain(editor: true);
        Mgr.ILR = host.Mgr;

        host.Engine.World.SendFocus(false);
        Assert.Equal(0, host.GameValue("HotFix_Morvel.ILRMainCall", "FocusCount"));
        host.Engine.World.SendFocus(true);
        Assert.Equal(1, host.GameValue("HotFix_Morvel.ILRMainCall", "FocusCount"));

        host.Engine.Step(); // the first frame also starts the (here failing) start routine
        Assert.Equal(0L, host.GameValue("HotFix_Morvel.Main", "FrameCount"));
        main.isStart = true; // as the start routine does after the game's Start, early in a frame
        host.Engine.StepFrames(3);
        // Not in the frame of the Start, then every frame.
        Assert.Equal(2L, host.GameValue("HotFix_Morvel.Main", "FrameCount"));

        host.Engine.World.Quit();
        Assert.Equal(true, host.GameValue("HotFix_Morvel.ILRMainCall", "HasQuit"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BeforeTheGameIsLoadedFocusAndQuitAreSkippedQuietly(bool duringTheUpdate)
    {
        AddMain(editor: true);
        // Two early states are covered: no frame has run yet, or the host exists but its appdomain
        // is still null.
        if (duringTheUpdate)
        {
            // The first frame creates the managers and starts the update: the host exists, the game does not yet.
            host.Engine.Step();
            Assert.NotNull(Mgr.ILR);
            Assert.Null(Mgr.ILR.appdomain);
        }

        host.Engine.World.SendFocus(true);
        host.Engine.World.Quit();

        // Neither event may attempt a call into the game that ends in a logged invocation error.
        Assert.DoesNotContain(host.Lines, l => l.Message.StartsWith("ILRInvokeError:"));
    }
}
