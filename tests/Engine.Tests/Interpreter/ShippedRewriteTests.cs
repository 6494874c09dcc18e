/*
 * Publishes the built hot-fix assembly through one interpreter domain and loads the result into
 * another, to check when the shipped rewrite is used as it stands, when it is redone at load, and
 * when it is refused. Shipped() plays the publisher with a single redirection, from EngineLog.Info
 * to the probe; each test then chooses what the loading domain registers. Registrations follow
 * LoadAssembly but come before the first Invoke or EnsureLoaded, where their effect is observed.
 * Redirected calls are read back from the static RedirectionProbe.Received list.
 */
using System.Reflection;

namespace Velk.Engine.Tests.Interpreter;

/// <summary>An assembly rewritten before shipping, loaded by a domain with the same redirections or others.</summary>
[Collection(nameof(RedirectionProbe))]
public sealed class ShippedRewriteTests : IDisposable
{
    private static readonly MethodInfo EngineInfo = typeof(EngineLog).GetMethod(nameof(EngineLog.Info))!;
    private static readonly MethodInfo ProbeInfo = typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Info))!;
    private readonly InterpreterDomain domain = new(isCollectible: true);
    private readonly HeadlessHost host = new();

    public ShippedRewriteTests()
    {
        // The list is static and outlives a test, so entries from an earlier one would break the
        // exact checks on its contents.
        RedirectionProbe.Received.Clear();
        host.World.Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        domain.Dispose();
        host.Dispose();
    }

    private static RewrittenAssembly Shipped()
    {
        using var publisher = new InterpreterDomain();
        publisher.RegisterCLRMethodRedirection(EngineInfo, ProbeInfo);
        // The result is used after the publisher is disposed, so it has to stand without the
        // domain that made it.
        return publisher.RewriteForShipping(BuiltAssemblies.Fixture, BuiltAssemblies.FixtureSymbols);
    }

    [Theory]
    [InlineData("Direct")]
    [InlineData("ThroughMethodGroup")]
    [InlineData("ThroughAsync")]
    public void WithTheSameRedirectionsItLoadsAsItStandsAndReachesTheHandlerWithLines(string caller)
    {
        RewrittenAssembly shipped = Shipped();
        domain.LoadAssembly(shipped.Assembly, shipped.Symbols);
        // This matches the publisher's registration exactly; an additional one makes
        // IsLoadedAsShipped false, as the next test shows.
        domain.RegisterCLRMethodRedirection(EngineInfo, ProbeInfo);
        domain.AllowUnboundCLRMethod = true;

        domain.Invoke("HotFix_Fixture.Calls", caller, null, "hello");

        Assert.True(domain.IsLoadedAsShipped("HotFix_Fixture"));
        Assert.True(shipped.RewrittenSites > 0);
        (string message, string stack) = Assert.Single(RedirectionProbe.Received);
        Assert.Equal("hello", message);
        Assert.Contains("Calls.cs:line", stack);
    }

    [Fact]
    public void WithOtherRedirectionsItIsRewrittenAtLoadForThem()
    {
        RewrittenAssembly shipped = Shipped();
        domain.LoadAssembly(shipped.Assembly);
        domain.RegisterCLRMethodRedirection(EngineInfo, ProbeInfo);
        // Single picks the generic definition of Load and throws if there is not exactly one.
        MethodInfo load = typeof(PackagedResources).GetMethods().Single(m => m.Name == "Load" && m.IsGenericMethodDefinition);
        domain.RegisterCLRMethodRedirection(load, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Load))!);
        domain.AllowUnboundCLRMethod = true;

        domain.Invoke("HotFix_Fixture.Calls", "LoadText", null, "Texts/hello");
        domain.Invoke("HotFix_Fixture.Calls", "Direct", null, "hello");

        Assert.False(domain.IsLoadedAsShipped("HotFix_Fixture"));
        // Both redirections work, in call order: the one already shipped and the one only this
        // domain knows.
        Assert.Equal(new[] { "TextAsset:Texts/hello", "hello" }, RedirectionProbe.Received.Select(r => r.Message));
    }

    [Fact]
    public void UnboundCallsAreStillCheckedWhenTheyAreNotAllowed()
    {
        domain.LoadAssembly(Shipped().Assembly);
        domain.RegisterCLRMethodRedirection(EngineInfo, ProbeInfo);
        domain.RegisterBinding(typeof(EngineLog).GetMethod(nameof(EngineLog.Warning))!);
        domain.AllowUnboundCLRMethod = false;

        // No fixture method is invoked: loading alone must find the unbound calls, although Info
        // is redirected and Warning is bound.
        var ex = Assert.Throws<InterpreterException>(domain.EnsureLoaded);

        Assert.Contains("unbound", ex.Message);
    }

    [Theory]
    [InlineData(64)]
    [InlineData(512)]
    [InlineData(2048)]
    public void ATruncatedShippedAssemblyIsRefusedAsUnreadable(int length)
    {
        byte[] cut = Shipped().Assembly[..length];

        // Both calls sit inside the lambda, so the refusal may come from either step.
        Assert.Throws<InterpreterException>(() =>
        {
            domain.LoadAssembly(cut);
            domain.EnsureLoaded();
        });
    }

    [Fact]
    public void AShippedAssemblyIsNotRewrittenTwice()
    {
        using var publisher = new InterpreterDomain();
        publisher.RegisterCLRMethodRedirection(EngineInfo, ProbeInfo);

        var ex = Assert.Throws<InterpreterException>(() => publisher.RewriteForShipping(Shipped().Assembly));

        Assert.Contains("already rewritten", ex.Message);
    }

    [Fact]
    public void TheSameInputGivesTheSameBytes()
    {
        // Each call uses a fresh publisher, so the bytes must not depend on domain state.
        RewrittenAssembly first = Shipped();
        RewrittenAssembly second = Shipped();

        Assert.Equal(first.Assembly, second.Assembly);
        Assert.Equal(first.Symbols, second.Symbols);
    }
}
