/*
 * Covers the manager as the shell uses it: calls into the game by type and method name, the frame
 * tick, advertising and focus calls, logging from game code, and loading from a local build.
 * Nearly every test loads the signed game first and then reads the result from the game's static
 * properties or from the recorded log. Calls through Invoke turn failures into null and at most
 * one error line, while the frame tick throws to its caller.
 */
using Velk.Engine;

namespace Velk.Shell.Tests.HotFix;

// A development run loads from the process's working folder.
[Collection(OneAtATime.Name)]
public sealed class ILRMgrTests : IDisposable
{
    private readonly HotFixHost host = new();

    public void Dispose() => host.Dispose();

    private ILRMgr Mgr => host.Mgr;

    private void LoadGame() => host.LoadGame();

    [Fact]
    public void InvokeWithoutADomainLogsOneLineNamingTypeAndMethodAndReturnsNull()
    {
        // Nothing is loaded here, so the call has no domain to run in; that is an error line,
        // unlike a missing method in a loaded game, which is silent.
        object? result = Mgr.Invoke("HotFix_Morvel.ILRMainCall", "OnFocus", Array.Empty<object?>());

        Assert.Null(result);
        LogEntry line = Assert.Single(host.Errors);
        Assert.StartsWith("ILRInvokeError:HotFix_Morvel.ILRMainCall,OnFocus,", line.Message);
    }

    /// <summary>
    /// The third row asks for Update with no arguments, and that call counts as not found too.
    /// </summary>
    [Theory]
    [InlineData("HotFix_Morvel.Missing", "Start")]
    [InlineData("HotFix_Morvel.Main", "Missing")]
    [InlineData("HotFix_Morvel.Main", "Update")]
    public void InvokeOfAMissingTypeOrMethodReturnsNullAndLogsNothing(string type, string method)
    {
        LoadGame();
        // Counted after the load, because loading writes lines of its own.
        int before = host.Lines.Count;

        Assert.Null(Mgr.Invoke(type, method, null));
        Assert.Equal(before, host.Lines.Count);
    }

    [Fact]
    public void AnExceptionInsideHotfixCodeIsOneLineAndNoThrow()
    {
        LoadGame();

        // The null key makes GetLang throw inside the game. The exception stops at Invoke, and its
        // text, which names the key, ends up in the error line.
        object? result = Mgr.Invoke("HotFix_Morvel.ILRMainCall", "GetLang", new object?[] { null, -1 });

        Assert.Null(result);
        LogEntry line = Assert.Single(host.Errors);
        Assert.StartsWith("ILRInvokeError:HotFix_Morvel.ILRMainCall,GetLang,", line.Message);
        Assert.Contains("key", line.Message);
    }

    [Fact]
    public void GetLangTwiceWithDifferentKeysGivesEachItsOwnText()
    {
        LoadGame();

        Assert.Equal("确定", Mgr.CallHotFixGetLang("ok", -1));
        Assert.Equal("取消", Mgr.CallHotFixGetLang("cancel", -1));
        // A key without a text comes back as it is, so a missing translation shows on screen
        // instead of failing.
        Assert.Equal("unknown-key", Mgr.CallHotFixGetLang("unknown-key", -1));
    }

    [Fact]
    public void LoadingWithTheDebugSwitchOffSilencesTheLogsAndStoresIt()
    {
        LoadGame();

        Assert.False(CLog.isShowLog);
        // The default of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, StoredSettings.GetInt(ILRMgr.ReporterMsgLogKey, -1));
        Assert.Contains(host.Lines, l => l.Message == "是否启用调试:否(并且不显示日志)");
        // The game has its own CLog with its own flag, so the load must switch off both this one
        // and the shell's.
        Assert.Equal(false, host.GameValue("HotFix_Morvel.CLog", "IsShowLog"));
        Assert.True(File.Exists(StoredSettings.FilePath));
    }

    // Debugging loads the symbols (for the stack's lines) and opens the debug service on loopback.
    [Trait("Tier", "Loopback")]
    [Fact]
    public void AHotfixLogStackTraceWithTheSwitchOffWritesTheMessageAndTheHotfixStack()
    {
        // The debug load is needed for the symbols: without them the stack would have no file and
        // line to check.
        host.LoadGame(debug: true);
        Assert.True(CLog.isShowLog);
        // The debug load turned the switch on, so it is turned off again here. The message must
        // still be written, followed by the stack of the game's code.
        CLog.isShowLog = false;

        Mgr.Invoke("HotFix_Morvel.CLog", "Log", new object?[] { "来自热更" });

        LogEntry line = Assert.Single(host.Lines, l => l.Message.StartsWith("来自热更"));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith("来自热更\nat HotFix_Morvel.CLog.Log(String) in ", line.Message);
        Assert.Contains("CLog.cs:line", line.Message);
    }

    [Fact]
    public void AHotfixErrorStackTraceWritesAnErrorLineWithTheStack()
    {
        LoadGame();

        Mgr.Invoke("HotFix_Morvel.CLog", "Error", new object?[] { "坏了" });

        LogEntry line = Assert.Single(host.Errors);
        // Loaded without symbols, so the check ends at the method and expects no source position.
        Assert.StartsWith("坏了\nat HotFix_Morvel.CLog.Error(String)", line.Message);
    }

    [Fact]
    public void StartThenFrameTicksReachTheGame()
    {
        LoadGame();
        Assert.NotNull(Mgr.HotFixMainUpdate);

        // StartMain comes before the ticks, as IsStarted shows. The two ticks then count as 2
        // frames and add up to 0.25 + 0.5 = 0.75 s.
        Mgr.StartMain();
        Mgr.CallHotFixMainUpdate(0.25f);
        Mgr.CallHotFixMainUpdate(0.5f);

        Assert.Equal(true, host.GameValue("HotFix_Morvel.Main", "IsStarted"));
        Assert.Equal(2L, host.GameValue("HotFix_Morvel.Main", "FrameCount"));
        Assert.Equal(0.75, (double)host.GameValue("HotFix_Morvel.Main", "TotalTime")!, 6);
    }

    [Fact]
    public void TheFrameTickBeforeLoadingIsAnErrorForTheCaller()
    {
        // Unlike Invoke, the tick does not hide a missing game: its caller gets the exception.
        Assert.Throws<InvalidOperationException>(() => Mgr.CallHotFixMainUpdate(0.1f));
    }

    /// <summary>
    /// The arguments after the event name pick the overload and the form of the detail: none leaves
    /// it null, 3 and "no fill" become "3:no fill", and three strings are joined with commas.
    /// </summary>
    [Theory]
    [InlineData("AdLoadCallBack", new object[] { "OnRewardVideoCached" }, "OnRewardVideoCached", null)]
    [InlineData("AdPlayCallBack", new object[] { "OnAdClose" }, "OnAdClose", null)]
    [InlineData("AdPlayCallBack", new object[] { "OnVideoError", 3, "no fill" }, "OnVideoError", "3:no fill")]
    [InlineData("AdPlayCallBack", new object[] { "OnAdShow", "1.5", "rit", "pangle" }, "OnAdShow", "1.5,rit,pangle")]
    public void AdvertisingCallsReachTheMatchingOverload(string method, object[] args, string e, string? detail)
    {
        LoadGame();

        Mgr.CallHotFix(method, args);

        Assert.Equal(e, host.GameValue("HotFix_Morvel.ILRMainCall", "LastAdEvent"));
        Assert.Equal(detail, host.GameValue("HotFix_Morvel.ILRMainCall", "LastAdDetail"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void FocusAndQuitReachTheGame()
    {
        LoadGame();

        Mgr.Invoke(Mgr.HotFixClass, "OnFocus", Array.Empty<object?>());
        Mgr.Invoke(Mgr.HotFixClass, "OnApplicationQuit", Array.Empty<object?>());

        Assert.Equal(1, host.GameValue("HotFix_Morvel.ILRMainCall", "FocusCount"));
        Assert.Equal(true, host.GameValue("HotFix_Morvel.ILRMainCall", "HasQuit"));
    }

    [Fact]
    public void ASecondLoadIsRefused()
    {
        LoadGame();
        InterpreterDomain first = Mgr.appdomain!;

        // The refusal must leave the running game alone, so the domain is compared by reference
        // with the one from the first load.
        Assert.IsType<InterpreterException>(host.RunLoad());
        Assert.Same(first, Mgr.appdomain);
    }

    [Fact]
    public void ADevelopmentRunLoadsTheLocalBuildThroughTheUrlLoader()
    {
        Assert.Null(host.RunLoadFromLocalBuild());

        Assert.Equal("确定", Mgr.CallHotFixGetLang("ok", -1));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void AMissingLocalBuildWritesThePathAndFailsTheLoad()
    {
        Exception? failure = host.RunLoadFromLocalBuild(withBuild: false);

        Assert.IsType<InterpreterException>(failure);
        Assert.Null(Mgr.appdomain);
        LogEntry line = Assert.Single(host.Errors);
        // The load runs in the folder "work", so "../Product/ILR/" resolves to Product/ILR under
        // the host's folder. The file name follows a forward slash on every platform, which is why
        // it is not part of Path.Combine.
        string expected = Path.GetFullPath(Path.Combine(host.Folder, "Product", "ILR")) + "/HotFix_Morvel.dll";
        Assert.EndsWith(" URL:" + expected, line.Message);
    }
}
