using System.Net;
using System.Reflection;
using Google.Protobuf;
using Velk.Engine;

namespace Velk.Shell.Tests.HotFix;

public sealed class ILRHelperTests : IDisposable
{
    private readonly HotFixHost host = new();
    private readonly InterpreterDomain fixture = new(isCollectible: true);

    public ILRHelperTests() => fixture.LoadAssembly(BuiltAssemblies.Fixture);

    public void Dispose()
    {
        fixture.Dispose();
        host.Dispose();
    }

    private object FixtureObject(string name) => fixture.Instantiate("HotFix_Fixture." + name)!;

    [Fact]
    public void TheRegistrationsAreTheTableInOrder()
    {
        var domain = new InterpreterDomain(isCollectible: true);
        ILRHelper.InitInterpreter(domain);

        Assert.Equal(Enumerable.Range(1, 64), ILRHelper.CallbackRegistrations.Select(r => r.Number));
        string[] expected = ILRHelper.CallbackRegistrations
            .Where(r => r.Register is not null && !r.Description.StartsWith("Convert"))
            .Select(r => r.Description)
            .ToArray();
        string[] registered = domain.DelegateManager.Signatures
            .Select(s => (s.ReturnsValue ? "Func " : "Void ") + string.Join(", ", s.Types.Select(t => t.Name)))
            .ToArray();
        Assert.Equal(expected, registered);
        Assert.Equal(
            ILRHelper.CallbackRegistrations.Where(r => r.Register is not null && r.Description.StartsWith("Convert")).Select(r => r.Description),
            domain.DelegateManager.Convertors.Select(c => $"Convert {c.Target.Name} from {c.Source.Name}"));
        Assert.Equal(
            new[] { typeof(Google.Protobuf.IMessage), typeof(System.Runtime.CompilerServices.IAsyncStateMachine), typeof(IDisposable) }.OrderBy(t => t.FullName),
            domain.Adaptors.Select(a => a.BaseCLRType).OrderBy(t => t.FullName));
        Assert.True(domain.IsRedirected(typeof(CLog).GetMethod(nameof(CLog.LogStackTrace))!));
        Assert.True(domain.IsRedirected(typeof(CLog).GetMethod(nameof(CLog.ErrorStackTrace))!));
        Assert.True(domain.IsBound(typeof(AppSetting).GetProperty(nameof(AppSetting.PlatformName))!.GetMethod!));
    }

    [Fact]
    public void AConvertorOfTheTableMakesAWorkingCallback()
    {
        var domain = new InterpreterDomain(isCollectible: true);
        ILRHelper.InitInterpreter(domain);
        var entries = new List<TrackEntry>();

        TrackEntryDelegate callback = domain.DelegateManager.Convert<TrackEntryDelegate>(new Action<TrackEntry>(entries.Add));
        callback(new TrackEntry(0, "idle"));

        Assert.Equal("idle", Assert.Single(entries).AnimationName);
    }

    [Fact]
    public void TheAdaptorScanIgnoresAnInheritedMarker()
    {
        var domain = new InterpreterDomain(isCollectible: true);

        ILRHelper.RegisterAdaptors(domain, typeof(ILRHelperTests).Assembly);

        CrossBindingAdaptor adaptor = Assert.Single(domain.Adaptors);
        Assert.IsType<MarkedAdaptorFixture>(adaptor);
    }

    [Fact]
    public void CreateInterpreterInstanceMakesNativeAndGameObjects()
    {
        host.Mgr.loadHotFixAssembly(BuiltAssemblies.Game, null, null);
        Type row = host.Mgr.appdomain!.GetType("HotFix_Morvel.Config.LangRow")!;

        object native = ILRHelper.CreateInterpreterInstance(typeof(List<int>));
        object game = ILRHelper.CreateInterpreterInstance(row);

        Assert.IsType<List<int>>(native);
        Assert.IsType(row, game);
        Assert.True(host.Mgr.appdomain.IsInterpretedType(game.GetType()));
        Assert.Equal(string.Empty, row.GetField("Key")!.GetValue(game));
    }

    [Fact]
    public void TheMessageAdaptorSerialisesAHotfixMessageThroughItsTable()
    {
        object note = FixtureObject("NoteMessage");
        note.GetType().GetProperty("Text")!.SetValue(note, "你好");
        var message = (Adapt_IMessage.Adaptor)new Adapt_IMessage().CreateCLRInstance(fixture, note);

        byte[] bytes = message.ToByteArray();
        var copy = (Adapt_IMessage.Adaptor)new Adapt_IMessage().CreateCLRInstance(fixture, FixtureObject("NoteMessage"));
        copy.MergeFrom(bytes);

        Assert.Equal(message.CalculateSize(), bytes.Length);
        Assert.Equal("你好", copy.ILInstance.GetType().GetProperty("Text")!.GetValue(copy.ILInstance));
    }

    [Fact]
    public void AResolvedTableEntryIsNotLookedUpAgain()
    {
        MethodInfo resolved = typeof(object).GetMethod(nameof(ToString))!;
        var entry = new AdaptHelper.AdaptMethod("NoSuchMethod", 0) { Method = resolved };

        Assert.Same(resolved, AdaptHelper.GetMethod(FixtureObject("Plain").GetType(), entry));
    }

    [Fact]
    public void TheAdaptorResolvesEachEntryOnce()
    {
        var message = (Adapt_IMessage.Adaptor)new Adapt_IMessage().CreateCLRInstance(fixture, FixtureObject("NoteMessage"));
        message.CalculateSize();
        var table = (AdaptHelper.AdaptMethod[])typeof(MyAdaptor).GetField("_methods", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(message)!;
        MethodInfo first = table[2].Method!;

        message.CalculateSize();

        Assert.Same(first, table[2].Method);
        Assert.Null(table[0].Method);
    }

    [Theory]
    [InlineData("Plain", "")]
    [InlineData("Comparable", "System.IComparable")]
    [InlineData("StreamBased", "System.IO.MemoryStream")]
    public void AMissingAdaptorMethodNamesTheTypeAndItsNativeBase(string type, string native)
    {
        var entry = new AdaptHelper.AdaptMethod("CalculateSize", 0);

        var ex = Assert.Throws<MissingMethodException>(() => AdaptHelper.GetMethod(FixtureObject(type).GetType(), entry));

        Assert.Equal($"can't find the method: HotFix_Fixture.{type}.CalculateSize:{native}, paramCount=0", ex.Message);
    }

    [Fact]
    public void TheDisposableAdaptorForwardsAndDoesNothingWithoutTheMethod()
    {
        object resource = FixtureObject("Resource");
        var adaptor = (IDisposable)new IDisposableClassInheritanceAdaptor().CreateCLRInstance(fixture, resource);
        var empty = (IDisposable)new IDisposableClassInheritanceAdaptor().CreateCLRInstance(fixture, FixtureObject("Plain"));

        adaptor.Dispose();
        adaptor.Dispose();
        empty.Dispose();

        Assert.Equal(2, resource.GetType().GetProperty("DisposeCount")!.GetValue(resource));
        Assert.Equal("resource 2", adaptor.ToString());
    }

    [Theory]
    [InlineData("Plain", "HotFix_Fixture.Plain")]
    [InlineData("FixtureError", "HotFix_Fixture.FixtureError")]
    [InlineData("Resource", "resource 0")]
    public void TheAdaptorTextFormFollowsWhereTheOverrideLives(string type, string text)
    {
        object instance = FixtureObject(type);

        Assert.Equal(text, AdaptHelper.TextForm(instance));
    }

    [Trait("Tier", "Loopback")]
    [Fact]
    public void MethodExceptionWritesOnlyWhileTheDebugServiceRuns()
    {
        Exception failure = Assert.ThrowsAny<Exception>(() => fixture.Invoke("HotFix_Fixture.Calls", "Fail", null));

        ILRHelper.MethodException(failure, null);
        ILRHelper.MethodException(failure, fixture);
        Assert.Empty(host.Errors);

        fixture.StartDebugService(IPAddress.Loopback, 0);
        ILRHelper.MethodException(new InterpreterException("own"), fixture);
        ILRHelper.MethodException(failure, fixture);

        LogEntry line = Assert.Single(host.Errors);
        Assert.StartsWith("[ILR Error]:boom from hot-fix\t\tat HotFix_Fixture.Calls.Fail()", line.Message);
        Assert.EndsWith("\n", line.Message);
    }
}
