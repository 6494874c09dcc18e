using Velk.Engine;

namespace Velk.Shell.Tests.HotFix;

/// <summary>
/// The game as <c>velk-res publish</c> ships it: its call sites rewritten for the shell's
/// redirections before it was signed. The shell loads it as it stands, and the game's calls still
/// reach the handlers; the marker counts only under a valid signature.
/// </summary>
public sealed class ShippedGameTests : IDisposable
{
    private const string PublishedBundle = "data/hotfix/hotfix_morvel.bytes.bundle";

    private readonly HotFixHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>The built game rewritten for <paramref name="register"/>'s redirections, as the publisher does it.</summary>
    private static RewrittenAssembly Rewritten(Action<InterpreterDomain> register)
    {
        using var publisher = new InterpreterDomain();
        register(publisher);
        return publisher.RewriteForShipping(BuiltAssemblies.Game, BuiltAssemblies.GameSymbols);
    }

    private static RewrittenAssembly ForTheShell() => Rewritten(ILRHelper.RegisterRedirections);

    [Fact]
    public void TheBundleTheBuildPublishedLoadsWithoutARewriteAndReachesTheHandlers()
    {
        string bundle = Path.Combine(RepositoryPaths.DesktopFolder, "remote", "Android", PublishedBundle);
        using BundleReader reader = BundleReader.Open(File.ReadAllBytes(bundle));
        byte[] Asset(string name) => reader.Read(reader.Find(name)!.Entry);
        GameBundles.Put(host.Folder, Asset(AppSetting.HotFixName), Asset(AppSetting.HotFixName + ILRMgr.SignatureAssetSuffix));
        HotFixSignature.PublicKeyPem = File.ReadAllText(Path.Combine(RepositoryPaths.DesktopFolder, HotFixSignature.PublicKeyFileName));

        Assert.Null(host.RunLoad());

        InterpreterDomain domain = host.Mgr.appdomain!;
        Assert.True(domain.IsLoadedAsShipped(AppSetting.HotFixName));
        AssertTheGameReachesTheHandlers(domain);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShippedGameWithTheShellsRedirectionsLoadsAsItStandsAndKeepsItsStackLines(bool debug)
    {
        RewrittenAssembly shipped = ForTheShell();
        if (debug)
        {
            AppSetting.HotFixDebug = true;
            AppSetting.HotFixDebugPort = 0;
        }
        GameBundles.Put(host.Folder, shipped.Assembly, GameBundles.Sign(shipped.Assembly), shipped.Symbols);

        Assert.Null(host.RunLoad());

        InterpreterDomain domain = host.Mgr.appdomain!;
        Assert.True(domain.IsLoadedAsShipped(AppSetting.HotFixName));
        Assert.True(shipped.RewrittenSites >= 3);
        AssertTheGameReachesTheHandlers(domain);
        if (debug)
            Assert.Contains(host.Errors, l => l.Message.StartsWith("坏了\nat HotFix_Morvel.CLog.Error(String) in ", StringComparison.Ordinal) && l.Message.Contains("CLog.cs:line", StringComparison.Ordinal));
    }

    public static TheoryData<string> Marked => new() { "assembly", "signature" };

    [Theory]
    [MemberData(nameof(Marked))]
    public void AShippedGameWithABadSignatureIsRefusedAsAnyOther(string tampered)
    {
        byte[] assembly = ForTheShell().Assembly;
        byte[] signature = GameBundles.Sign(assembly);
        if (tampered == "assembly")
            assembly[assembly.Length / 2] ^= 0x01;
        else
            signature[7] ^= 0x40;
        GameBundles.Put(host.Folder, assembly, signature);

        var ex = Assert.IsType<InterpreterException>(host.RunLoad());

        Assert.Contains("does not verify", ex.Message);
        Assert.Equal(ex.Message, Assert.Single(host.Errors).Message);
        Assert.Null(host.Mgr.appdomain);
        Assert.DoesNotContain(host.Lines, l => l.Message.StartsWith("是否启用调试", StringComparison.Ordinal));
    }

    [Fact]
    public void AGameMarkedForOtherRedirectionsIsRewrittenAtLoadForTheShellsOwn()
    {
        // Rewritten for the logger's forms only, as a publisher older than the shell's mapper redirection would.
        RewrittenAssembly older = Rewritten(CLog.RegisterInterpreterRedirections);
        GameBundles.Put(host.Folder, older.Assembly, GameBundles.Sign(older.Assembly));

        Assert.Null(host.RunLoad());

        InterpreterDomain domain = host.Mgr.appdomain!;
        Assert.False(domain.IsLoadedAsShipped(AppSetting.HotFixName));
        AssertTheGameReachesTheHandlers(domain);
    }

    [Fact]
    public void TheGameAsBuiltIsRewrittenAtLoad()
    {
        host.LoadGame();

        InterpreterDomain domain = host.Mgr.appdomain!;
        Assert.False(domain.IsLoadedAsShipped(AppSetting.HotFixName));
        AssertTheGameReachesTheHandlers(domain);
    }

    /// <summary>
    /// The logger's error form reaches its handler (the game's stack appended) and the generic
    /// row mapper reaches the domain's form (the row's text field built by the game's own type).
    /// </summary>
    private void AssertTheGameReachesTheHandlers(InterpreterDomain domain)
    {
        host.Mgr.Invoke("HotFix_Morvel.CLog", "Error", new object?[] { "坏了" });
        Assert.Contains(host.Errors, l => l.Message.StartsWith("坏了\nat HotFix_Morvel.CLog.Error(String)", StringComparison.Ordinal));

        object row = domain.Invoke("HotFix_Morvel.Config.LangTextRow", "FromCells", null, new object?[] { new[] { "7", "ok", "1;2" } })!;
        object name = row.GetType().GetField("Name")!.GetValue(row)!;
        Assert.Same(domain.GetType("HotFix_Morvel.Config.Lang"), name.GetType());
        Assert.Equal("确定", name.GetType().GetProperty("Text")!.GetValue(name));
    }
}
