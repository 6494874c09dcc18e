using System.Reflection;
namespace Velk.Engine.Tests.Interpreter;

public sealed class InterpreterDomainTests : IDisposable
{
    private static readonly MethodInfo EngineInfo = typeof(EngineLog).GetMethod(nameof(EngineLog.Info))!;
    private readonly InterpreterDomain domain = new(isCollectible: true);

    public InterpreterDomainTests()
    {
        RedirectionProbe.Received.Clear();
        EngineLog.ConsoleEnabled = false;
        EngineLog.ClearRecent();
    }

    public void Dispose()
    {
        domain.Dispose();
        EngineLog.ConsoleEnabled = true;
    }

    [Fact]
    public void Finds_types_and_methods_and_invokes_static_methods_with_arguments()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        Type? calls = domain.GetType("HotFix_Fixture.Calls");
        Assert.NotNull(calls);
        Assert.Null(domain.GetType("HotFix_Fixture.Missing"));
        Assert.NotNull(domain.GetMethod(calls!, "Add", 2));
        Assert.Null(domain.GetMethod(calls!, "Add", 3));
        Assert.Equal(5, domain.Invoke("HotFix_Fixture.Calls", "Add", null, 2, 3));
        Assert.Null(domain.Invoke("HotFix_Fixture.Calls", "Missing", null));
        Assert.True(domain.IsInterpretedType(calls!));
        Assert.Same(domain, InterpreterDomain.Of(calls!));
        Assert.Null(InterpreterDomain.Of(typeof(World)));
    }

    [Fact]
    public void Host_assemblies_and_their_statics_are_the_ones_of_the_default_context()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        Assert.Same(typeof(EngineLog).Assembly, domain.Invoke("HotFix_Fixture.Calls", "EngineAssembly", null));
        domain.Invoke("HotFix_Fixture.Calls", "Warn", null, "shared log");
        Assert.Contains(EngineLog.Recent(), e => e.Message == "shared log" && e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_private_copy_of_a_host_assembly_is_refused()
    {
        byte[] engine = File.ReadAllBytes(typeof(World).Assembly.Location);

        var ex = Assert.Throws<InterpreterException>(() => domain.LoadAssembly(engine));
        Assert.Contains("Velk.Engine", ex.Message);
        Assert.Empty(domain.AssemblyNames);
    }

    [Fact]
    public void A_second_load_of_the_same_assembly_is_refused()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        var ex = Assert.Throws<InterpreterException>(() => domain.LoadAssembly(BuiltAssemblies.Fixture));
        Assert.Contains("already loaded", ex.Message);
        Assert.Single(domain.LoadedAssemblies);
    }

    [Fact]
    public void Unreadable_bytes_are_refused()
    {
        Assert.Throws<InterpreterException>(() => domain.LoadAssembly(new byte[] { 1, 2, 3, 4 }));
    }

    [Theory]
    [InlineData("Direct")]
    [InlineData("ThroughLambda")]
    [InlineData("ThroughMethodGroup")]
    [InlineData("ThroughAsync")]
    public void Redirected_calls_reach_the_handler_with_the_hotfix_stack_and_lines(string caller)
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture, BuiltAssemblies.FixtureSymbols);
        Assert.True(domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Info))!));

        domain.Invoke("HotFix_Fixture.Calls", caller, null, "hello");

        (string message, string stack) = Assert.Single(RedirectionProbe.Received);
        Assert.Equal("hello", message);
        Assert.Contains("HotFix_Fixture.Calls", stack);
        Assert.Contains("Calls.cs:line", stack);
        Assert.DoesNotContain(EngineLog.Recent(), e => e.Message == "hello");
    }

    [Fact]
    public void A_generic_method_is_redirected_with_the_call_sites_type_argument()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        MethodInfo load = typeof(PackagedResources).GetMethods().Single(m => m.Name == "Load" && m.IsGenericMethodDefinition);
        Assert.True(domain.RegisterCLRMethodRedirection(load, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Load))!));

        Assert.Null(domain.Invoke("HotFix_Fixture.Calls", "LoadText", null, "Texts/hello"));

        Assert.Equal("TextAsset:Texts/hello", Assert.Single(RedirectionProbe.Received).Message);
    }

    [Fact]
    public void The_first_redirection_of_a_method_stays_in_force()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        Assert.True(domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Info))!));
        Assert.False(domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Other))!));

        domain.Invoke("HotFix_Fixture.Calls", "Direct", null, "first");

        Assert.Equal("first", Assert.Single(RedirectionProbe.Received).Message);
    }

    [Fact]
    public void Redirections_are_refused_once_the_code_is_loaded_and_when_their_shape_differs()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        Assert.Throws<ArgumentException>(() =>
            domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.WrongShape))!));

        domain.EnsureLoaded();

        Assert.Throws<InterpreterException>(() =>
            domain.RegisterCLRMethodRedirection(EngineInfo, typeof(RedirectionProbe).GetMethod(nameof(RedirectionProbe.Info))!));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Calls_of_unbound_host_methods_need_the_switch(bool allowUnbound, bool refused)
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        domain.RegisterBinding(typeof(EngineLog).GetMethod(nameof(EngineLog.Warning))!);
        domain.AllowUnboundCLRMethod = allowUnbound;

        Exception? failure = Record.Exception(domain.EnsureLoaded);

        Assert.Equal(refused, failure is InterpreterException);
        if (refused)
            Assert.Contains("unbound", failure!.Message);
    }

    [Fact]
    public async Task A_load_on_a_background_thread_makes_callers_meanwhile_wait_for_the_one_assembly()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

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
    public void A_failed_load_fails_every_later_call_the_same_way()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        domain.RegisterBinding(typeof(EngineLog).GetMethod(nameof(EngineLog.Warning))!);

        Exception first = Assert.Throws<InterpreterException>(domain.EnsureLoaded);
        Exception again = Assert.Throws<InterpreterException>(() => domain.GetType("HotFix_Fixture.Calls"));

        Assert.Equal(first.Message, again.Message);
    }

    [Fact]
    public void The_float_invoker_calls_the_method_and_refuses_other_shapes()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        Type calls = domain.GetType("HotFix_Fixture.Calls")!;

        Action<float> tick = domain.CreateFloatInvoker(domain.GetMethod(calls, "Tick", 1)!);
        tick(0.25f);
        tick(0.5f);

        Assert.Equal(0.75, (double)calls.GetProperty("Total")!.GetValue(null)!, 6);
        Assert.Throws<ArgumentException>(() => domain.CreateFloatInvoker(domain.GetMethod(calls, "Direct", 1)!));
    }

    [Fact]
    public void Hotfix_exceptions_reach_the_caller_unwrapped()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        var ex = Assert.Throws<InvalidOperationException>(() => domain.Invoke("HotFix_Fixture.Calls", "Fail", null));
        Assert.Equal("boom from hot-fix", ex.Message);
    }

    [Fact]
    public void Instantiate_runs_the_constructor_of_a_loaded_type_only()
    {
        domain.LoadAssembly(BuiltAssemblies.Fixture);

        object row = domain.Instantiate("HotFix_Fixture.Row")!;

        Assert.True((bool)row.GetType().GetProperty("Created")!.GetValue(row)!);
        Assert.Throws<InterpreterException>(() => domain.Instantiate(typeof(List<int>)));
    }
}
