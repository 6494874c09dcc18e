/*
 * Runs the row mapper across the border between shell and interpreted game code. Two tests load
 * the real game through HotFixHost and read its LangTextRow, once from a game method and once
 * through the untyped ToObject. The last one builds its own domain and a small generated assembly
 * whose call asks for a shell type. In that test the redirections are registered before the
 * assembly is loaded.
 */
using Velk.Engine;
using Velk.Shell.Tests.HotFix;

namespace Velk.Shell.Tests.Config;

/// <summary>Rows the game assembly reads through the shell's row mapper, with the real game loaded.</summary>
public sealed class GameRowTests : IDisposable
{
    private readonly HotFixHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AGameCallOfToObjectGetsARowOfTheGameWithItsLangFieldsBuilt()
    {
        host.LoadGame();
        InterpreterDomain domain = host.Mgr.appdomain!;

        // The cells sit inside an outer object array so that they arrive as one string[] argument
        // instead of three separate ones.
        object row = domain.Invoke("HotFix_Morvel.Config.LangTextRow", "FromCells", null, new object?[] { new[] { "7", "ok", "1;2" } })!;

        Type rowType = domain.GetType("HotFix_Morvel.Config.LangTextRow")!;
        Assert.IsType(rowType, row);
        Assert.Equal(7, rowType.GetField("Id")!.GetValue(row));
        Assert.Equal(new[] { 1, 2 }, rowType.GetField("Costs")!.GetValue(row));
        object name = rowType.GetField("Name")!.GetValue(row)!;
        // Compares the type by identity: a Lang of the same name from another assembly would not
        // pass.
        Assert.Same(domain.GetType("HotFix_Morvel.Config.Lang"), name.GetType());
        Assert.Equal("ok", name.GetType().GetProperty("Key")!.GetValue(name));
        Assert.Equal("确定", name.GetType().GetProperty("Text")!.GetValue(name));
    }

    [Fact]
    public void TheLoadRegistersTheRedirectionBeforeTheGameIsRewrittenAndKeepsTheDomainForTheUntypedForm()
    {
        host.LoadGame();

        // The 1 is the number of generic parameters, which picks ToObject<T>(string[]) rather than
        // the overload taking a Type.
        Assert.True(host.Mgr.appdomain!.IsRedirected(typeof(ConfigUtils).GetMethod(nameof(ConfigUtils.ToObject), 1, new[] { typeof(string[]) })!));
        Assert.Same(host.Mgr.appdomain, ConfigUtils.appDomain);
        Type rowType = host.Mgr.appdomain.GetType("HotFix_Morvel.Config.LangTextRow")!;
        object row = ConfigUtils.ToObject(rowType, new[] { "8", "cancel", "" });
        object name = rowType.GetField("Name")!.GetValue(row)!;
        Assert.Equal("取消", name.GetType().GetProperty("Text")!.GetValue(name));
    }

    [Fact]
    public void AGameCallOfToObjectForATypeOfTheShellGetsThatTypeFilled()
    {
        using var domain = new InterpreterDomain(isCollectible: true);
        // Has to come before LoadAssembly, as the call inside the assembly is to be redirected
        // when it is loaded.
        ConfigUtils.RegisterInterpreterRedirections(domain);
        domain.LoadAssembly(RowCallAssembly.Calling<ZELSDK.CashData.GuideCashData>());

        object? row = domain.Invoke(RowCallAssembly.TypeName, RowCallAssembly.MethodName, null, new object?[] { new[] { "5", "2" } });

        var guide = Assert.IsType<ZELSDK.CashData.GuideCashData>(row);
        Assert.Equal((5, 2), (guide.guideId, guide.count));
        Assert.True(domain.IsRedirected(typeof(ConfigUtils).GetMethod(nameof(ConfigUtils.ToObject), 1, new[] { typeof(string[]) })!));
    }
}
