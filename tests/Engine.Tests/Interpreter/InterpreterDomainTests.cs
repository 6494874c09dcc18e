/*
 * Loads a built hot-fix assembly into an InterpreterDomain and checks lookup, invocation,
 * redirection of host calls and refusals. LoadAssembly takes the bytes and can refuse them at
 * once; the code itself is loaded by EnsureLoaded or by the first use, such as Invoke, so
 * redirections and bindings have to be registered between the two. Redirected calls end up in
 * RedirectionProbe.Received, a static list that the constructor empties before each test.
 */
using System.Reflection;
namespace Velk.Engine.Tests.Interpreter;

/// <summary>
/// The collection keeps tests that use the probe from running at the same time, since they would
/// mix their entries in its one static list.
/// </summary>
[Collection(nameof(RedirectionProbe))]
public sealed class InterpreterDomainTests : IDisposable
{
    private static readonly MethodInfo EngineInfo = typeof(EngineLog).GetMethod(nameof(EngineLog.Info))!;
    private readonly InterpreterDomain domain = new(isCollectible: true);
    private readonly HeadlessHost host = new();

    public InterpreterDomainTests()
    {
        RedirectionProbe.Received.Clear();
        host.World.Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        domain.Dispose();
        host.Dispose();
    }

    [Fact]
    public void FindsTypesAndMethodsAndInvokesStaticMethodsWithArguments()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        Type? calls = domain.GetType("HotFix_Fixture.Calls");
        Assert.NotNull(calls);
        Assert.Null(domain.GetType("HotFix_Fixture.Missing"));
        Assert.NotNull(domain.GetMethod(calls!, "Add", 2));
        // Methods are looked up by name and parameter count: Add takes two, so asking for three
        // gives null, as an unknown type name does.
        Assert.Null(domain.GetMethod(calls!, "Add", 3));
        Assert.Equal(5, domain.Invoke("HotFix_Fixture.Calls", "Add", null, 2, 3));
        // A missing method yields null and no exception, the same result as a method that returns
        // null.
        Assert.Null(domain.Invoke("HotFix_Fixture.Calls", "Missing", null));
        Assert.True(domain.IsInterpretedType(calls!));
        Assert.Same(domain, InterpreterDomain.Of(calls!));
        Assert.Null(InterpreterDomain.Of(typeof(World)));
    }

    [Fact]
    public void HostAssembliesAndTheirStaticsAreTheOnesOfTheDefaultContext()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        Assert.Same(typeof(EngineLog).Assembly, domain.Invoke("HotFix_Fixture.Calls", "EngineAssembly", null));
        domain.Invoke("HotFix_Fixture.Calls", "Warn", null, "shared log");
        Assert.Contains(EngineLog.Recent(), e => e.Message == "shared log" && e.Level == LogLevel.Warning);
    }

    [Fact]
    public void APrivateCopyOfAHostAssemblyIsRefused()
    {
        // A second copy of the engine would bring its own types and statics, apart from those the
        // host uses. The empty name list shows that the refused bytes leave no name behind.
        byte[] engine = File.ReadAllBytes(typeof(World).Assembly.Location);

        var ex = Assert.Throws<InterpreterException>(() => domain.LoadAssembly(engine));
        Assert.Contains("Velk.Engine", ex.Message);
        Assert.Empty(domain.AssemblyNames);
    }

    [Fact]
    public void ASecondLoadOfTheSameAssemblyIsRefused()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        var ex = Assert.Throws<InterpreterException>(() => domain.LoadAssembly(BuiltAssemblies.Fixture));
        Assert.Contains("already loaded", ex.Message);
        Assert.Single(domain.LoadedAssemblies);
    }

    [Fact]
    public void UnreadableBytesAreRefused()
    {
        Assert.Throws<InterpreterException>(() => domain.LoadAssembly(new byte[] { 1, 2, 3, 4 }));
    }

    [Theory]
    [InlineData("Direct")]
    [InlineData("ThroughLambda")]
    [InlineData("ThroughMethodGroup")]
    [InlineData("ThroughAsync")]
    public void RedirectedCallsReachTheHandlerWithTheHotfixStackAndLines(string caller)
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture, BuiltAssemblies.FixtureSymbols);
        Assert.True(domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Info))!));

        domain.Invoke("HotFix_Fixture.Calls", caller, null, "hello");

        (string message, string stack) = Assert.Single(RedirectionProbe.Received);
        Assert.Equal("hello", message);
        Assert.Contains("HotFix_Fixture.Calls", stack);
        Assert.Contains("Calls.cs:line", stack);
        // The handler replaces Info: had the real method run too, its line would be in the log.
        Assert.DoesNotContain(EngineLog.Recent(), e => e.Message == "hello");
    }

    [Fact]
    public void AGenericMethodIsRedirectedWithTheCallSitesTypeArgument()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        // Registered as the open definition; the type argument comes from the call in the hot-fix
        // code, so the probe notes TextAsset. The probe returns null, and LoadText passes that on.
        MethodInfo load = typeof(PackagedResources).GetMethods().Single(m => m.Name == "Load" && m.IsGenericMethodDefinition);
        Assert.True(domain.RegisterCLRMethodRedirection(load, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Load))!));

        Assert.Null(domain.Invoke("HotFix_Fixture.Calls", "LoadText", null, "Texts/hello"));

        Assert.Equal("TextAsset:Texts/hello", Assert.Single(RedirectionProbe.Received).Message);
    }

    [Fact]
    public void TheFirstRedirectionOfAMethodStaysInForce()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        Assert.True(domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Info))!));
        // A repeated registration is answered with false, not an exception. Had it taken effect,
        // the probe would hold "other:first".
        Assert.False(domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Other))!));

        domain.Invoke("HotFix_Fixture.Calls", "Direct", null, "first");

        Assert.Equal("first", Assert.Single(RedirectionProbe.Received).Message);
    }

    [Fact]
    public void RedirectionsAreRefusedOnceTheCodeIsLoadedAndWhenTheirShapeDiffers()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        Assert.Throws<ArgumentException>(() =>
            domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.WrongShape))!));

        // The refused registration above left EngineInfo free, so the next refusal is due to the
        // load alone; a mere repeat would return false.
        domain.EnsureLoaded();

        Assert.Throws<InterpreterException>(() =>
            domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Info))!));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void CallsOfUnboundHostMethodsNeedTheSwitch(bool allowUnbound, bool refused)
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        // One registered binding is enough to switch the check on: tests that register none load
        // the same assembly without failing. The fixture also calls host methods other than
        // Warning, so the load fails unless unbound calls are allowed.
        domain.RegisterBinding(typeof(EngineLog).GetMethod(nameof(EngineLog.Warning))!);
        domain.AllowUnboundCLRMethod = allowUnbound;

        Exception? failure = Record.Exception(domain.EnsureLoaded);

        Assert.Equal(refused, failure is InterpreterException);
        if (refused)
            Assert.Contains("unbound", failure!.Message);
    }

    [Fact]
    public async Task ALoadOnABackgroundThreadMakesCallersMeanwhileWaitForTheOneAssembly()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        // Not awaited yet, so the callers may come before, during or after the load, and must
        // still share one assembly. Caller i computes i + 1, and WhenAll keeps the order of the
        // tasks, hence 1 to 4.
        Task loading = Task.Run(domain.EnsureLoaded);
        Task<object?>[] callers = Enumerable.Range(0, 4)
            .Select(i => Task.Run(() => domain.Invoke("HotFix_Fixture.Calls", "Add", null, i, 1)))
            .ToArray();
        await loading;
        object?[] sums = await Task.WhenAll(callers);

        Assert.Equal(new object?[] { 1, 2, 3, 4 }, sums);
        Assert.Single(domain.LoadedAssemblies);
    }

    [Fact]
    public void AFailedLoadFailsEveryLaterCallTheSameWay()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        domain.RegisterBinding(typeof(EngineLog).GetMethod(nameof(EngineLog.Warning))!);

        // The single binding leaves other calls unbound, so the load fails. The failure is kept:
        // GetType then throws with the same message, where an unknown name would otherwise give
        // null.
        Exception first = Assert.Throws<InterpreterException>(domain.EnsureLoaded);
        Exception again = Assert.Throws<InterpreterException>(() => domain.GetType("HotFix_Fixture.Calls"));

        Assert.Equal(first.Message, again.Message);
    }

    [Fact]
    public void TheFloatInvokerCallsTheMethodAndRefusesOtherShapes()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        Type calls = domain.GetType("HotFix_Fixture.Calls")!;

        Action<float> tick = domain.CreateFloatInvoker(domain.GetMethod(calls, "Tick", 1)!);
        tick(0.25f);
        tick(0.5f);

        Assert.Equal(0.75, (double)calls.GetProperty("Total")!.GetValue(null)!, 6);
        // Direct has one parameter as well, but not a float, so the count alone does not decide.
        Assert.Throws<ArgumentException>(() => domain.CreateFloatInvoker(domain.GetMethod(calls, "Direct", 1)!));
    }

    [Fact]
    public void HotfixExceptionsReachTheCallerUnwrapped()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        // Reflection by default wraps such an exception in TargetInvocationException; Throws
        // accepts the exact type only, so a wrapped one would fail here.
        var ex = Assert.Throws<InvalidOperationException>(() => domain.Invoke("HotFix_Fixture.Calls", "Fail", null));
        Assert.Equal("boom from hot-fix", ex.Message);
    }

    [Fact]
    public void InstantiateRunsTheConstructorOfALoadedTypeOnly()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        object row = domain.Instantiate("HotFix_Fixture.Row")!;

        Assert.True((bool)row.GetType().GetProperty("Created")!.GetValue(row)!);
        // A list of int comes from the runtime and not from the loaded assembly, so it is refused
        // although it has a usable constructor.
        Assert.Throws<InterpreterException>(() => domain.Instantiate(typeof(List<int>)));
    }
}
