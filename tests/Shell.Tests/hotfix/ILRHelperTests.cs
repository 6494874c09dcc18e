/*
 * Checks what ILRHelper registers on an interpreter domain (callback signatures, delegate
 * convertors, adaptors, redirected and bound methods), and how adaptors and exception reports
 * treat hot-fix objects. Most adaptor and exception tests use the fixture domain, loaded anew for
 * each test with the HotFix_Fixture assembly; one test loads the whole game through HotFixHost
 * instead. Tests of the registrations make empty domains of their own, so that only what they
 * register is counted. HotFixHost also records the engine log, from which the exception tests read
 * their result.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using Google.Protobuf;
using Velk.Engine;
using MsgAdaptor = Velk.Adapt_IMessage.Adaptor;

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

    /// <summary>
    /// Each call makes a separate object, so a test that looks at the same one twice has to keep
    /// the reference.
    /// </summary>
    private object FixtureObject(string name) => fixture.Instantiate("HotFix_Fixture." + name)!;

    // The callback rows a fresh domain must have, in order, numbered as the game's table numbers
    // them. Rows 35-38, 41, 43, 44 and 46-51 name a type that is the generic form itself.
    private static readonly (int Row, bool Returns, Type[] Types)[] Signatures =
    {
        (1, false, [typeof(List<object>)]),
        (2, false, [typeof(object)]),
        (3, true, [typeof(MsgAdaptor)]),
        (4, false, [typeof(MsgAdaptor)]),
        (5, true, [typeof(MsgAdaptor), typeof(int)]),
        (6, true, [typeof(MsgAdaptor), typeof(MsgAdaptor), typeof(int)]),
        (7, true, [typeof(bool)]),
        (8, false, [typeof(int)]),
        (9, false, [typeof(bool)]),
        (10, false, [typeof(Vector2)]),
        (11, false, [typeof(Vector2Int)]),
        (12, true, [typeof(Vector2), typeof(float)]),
        (13, false, [typeof(float)]),
        (14, true, [typeof(object), typeof(int)]),
        (15, true, [typeof(object), typeof(float)]),
        (16, true, [typeof(KeyValuePair<int, int>), typeof(KeyValuePair<int, int>), typeof(int)]),
        (17, true, [typeof(KeyValuePair<int, object>), typeof(int)]),
        (18, true, [typeof(KeyValuePair<int, object>), typeof(object)]),
        (19, true, [typeof(float)]),
        (20, true, [typeof(int)]),
        (21, true, [typeof(object), typeof(bool)]),
        (22, true, [typeof(object), typeof(string)]),
        (23, false, [typeof(TrackEntry)]),
        (24, true, [typeof(object), typeof(object), typeof(int)]),
        (26, true, [typeof(int), typeof(int), typeof(int)]),
        (29, false, [typeof(BaseEventData)]),
        (30, false, [typeof(PointerEventData)]),
        (31, false, [typeof(AxisEventData)]),
        (32, false, [typeof(string)]),
        (33, false, [typeof(string), typeof(string)]),
        (34, false, [typeof(TrackEntry), typeof(AnimEvent)]),
        (54, false, [typeof(Vector3)]),
        (56, false, [typeof(object), typeof(SocketAsyncEventArgs)]),
        (58, false, [typeof(IAsyncResult)]),
        (61, false, [typeof(byte[])]),
        (62, false, [typeof(SocketError)]),
        (63, false, [typeof(Dictionary<string, object>)]),
        (64, false, [typeof(string), typeof(string), typeof(float)]),
    };

    /// <summary>
    /// These rows fill numbers that Signatures leaves out. A convertor turns the Source, a plain
    /// Action or Func, into the Target the engine expects: row 25 makes a Comparison of objects
    /// from a Func whose parameters and result are the signature of row 24. The order counts,
    /// because the test compares the sequences.
    /// </summary>
    private static readonly (int Row, Type Target, Type Source)[] Convertors =
    {
        (25, typeof(Comparison<object>), typeof(Func<object, object, int>)),
        (27, typeof(Comparison<int>), typeof(Func<int, int, int>)),
        (28, typeof(Comparison<MsgAdaptor>), typeof(Func<MsgAdaptor, MsgAdaptor, int>)),
        (39, typeof(EventListener.PointerDataDelegate), typeof(Action<PointerEventData>)),
        (40, typeof(EventListener.AxisDataDelegate), typeof(Action<AxisEventData>)),
        (42, typeof(Predicate<object>), typeof(Func<object, bool>)),
        (45, typeof(Comparison<KeyValuePair<int, int>>), typeof(Func<KeyValuePair<int, int>, KeyValuePair<int, int>, int>)),
        (52, typeof(TrackEntryDelegate), typeof(Action<TrackEntry>)),
        (53, typeof(TrackEntryEventDelegate), typeof(Action<TrackEntry, AnimEvent>)),
        (55, typeof(MapScrollRect.ZoomDelegate), typeof(Action<Vector3>)),
        (57, typeof(EventHandler<SocketAsyncEventArgs>), typeof(Action<object, SocketAsyncEventArgs>)),
        (59, typeof(AsyncCallback), typeof(Action<IAsyncResult>)),
        (60, typeof(ThreadStart), typeof(Action)),
    };

    [Fact]
    public void TheRegistrationsAreTheTableInOrder()
    {
        var domain = new InterpreterDomain(isCollectible: true);
        ILRHelper.InitInterpreter(domain);

        // The numbers run from 1 to 64 without a gap, while the tables here hold 38 signatures and
        // 13 convertors. The other 13 are the rows that name the generic form itself, and they
        // must add no entry to either list of the domain.
        Assert.Equal(Enumerable.Range(1, 64), ILRHelper.CallbackRegistrations.Select(r => r.Number));
        // The types are joined into one string of full names because arrays inside a tuple would
        // be compared by reference and never match.
        Assert.Equal(
            Signatures.Select(s => (s.Returns, string.Join(", ", s.Types.Select(t => t.FullName)))),
            domain.DelegateManager.Signatures.Select(s => (s.ReturnsValue, string.Join(", ", s.Types.Select(t => t.FullName)))));
        Assert.Equal(
            Convertors.Select(c => (c.Target, c.Source)),
            domain.DelegateManager.Convertors.Select(c => (c.Target, c.Source)));
        // Both sides are sorted by name, so the order in which adaptors are registered does not
        // matter here, unlike that of the callbacks.
        Assert.Equal(
            new[] { typeof(Google.Protobuf.IMessage), typeof(System.Runtime.CompilerServices.IAsyncStateMachine), typeof(IDisposable) }.OrderBy(t => t.FullName),
            domain.Adaptors.Select(a => a.BaseCLRType).OrderBy(t => t.FullName));
        Assert.True(domain.IsRedirected(typeof(CLog).GetMethod(nameof(CLog.LogStackTrace))!));
        Assert.True(domain.IsRedirected(typeof(CLog).GetMethod(nameof(CLog.ErrorStackTrace))!));
        // A binding belongs to a method, so the property is looked up through its getter.
        Assert.True(domain.IsBound(typeof(AppSetting).GetProperty(nameof(AppSetting.PlatformName))!.GetMethod!));
    }

    [Fact]
    public void AConvertorOfTheTableMakesAWorkingCallback()
    {
        var domain = new InterpreterDomain(isCollectible: true);
        ILRHelper.InitInterpreter(domain);
        var entries = new List<TrackEntry>();

        // Row 52 at work: the Action is wrapped as a TrackEntryDelegate, and calling the wrapper
        // must reach the list.
        TrackEntryDelegate callback = domain.DelegateManager.Convert<TrackEntryDelegate>(new Action<TrackEntry>(entries.Add));
        callback(new TrackEntry(0, "idle"));

        Assert.Equal("idle", Assert.Single(entries).AnimationName);
    }

    [Fact]
    public void TheAdaptorScanIgnoresAnInheritedMarker()
    {
        var domain = new InterpreterDomain(isCollectible: true);

        // The scanned assembly is this test assembly, which has one adaptor with the marker and
        // one that only inherits it. Single fails if both are registered, and IsType, being exact,
        // fails if the derived one was taken.
        ILRHelper.RegisterAdaptors(domain, typeof(ILRHelperTests).Assembly);

        CrossBindingAdaptor adaptor = Assert.Single(domain.Adaptors);
        Assert.IsType<MarkedAdaptorFixture>(adaptor);
    }

    [Fact]
    public void CreateInterpreterInstanceMakesNativeAndGameObjects()
    {
        host.LoadGame();
        // The type has to come from the host's domain, where the game is loaded; the fixture
        // domain does not have it.
        Type row = host.Mgr.appdomain!.GetType("HotFix_Morvel.Config.LangTextRow")!;

        object native = ILRHelper.CreateInterpreterInstance(typeof(List<int>));
        object game = ILRHelper.CreateInterpreterInstance(row);

        Assert.IsType<List<int>>(native);
        Assert.IsType(row, game);
        Assert.True(host.Mgr.appdomain.IsInterpretedType(game.GetType()));
        // An empty array, not null, shows that the object was properly constructed: a field nobody
        // had set would hold null.
        Assert.Equal(Array.Empty<int>(), row.GetField("Costs")!.GetValue(game));
    }

    [Fact]
    public void TheMessageAdaptorSerialisesAHotfixMessageThroughItsTable()
    {
        object note = FixtureObject("NoteMessage");
        note.GetType().GetProperty("Text")!.SetValue(note, "你好");
        // The adaptor presents the hot-fix object as a native message, which lets the protobuf
        // library's own extension methods write and read it.
        var message = (Adapt_IMessage.Adaptor)new Adapt_IMessage().CreateCLRInstance(fixture, note);

        byte[] bytes = message.ToByteArray();
        // The copy wraps a fresh message, so the text found in it afterwards can only have come
        // from the bytes.
        var copy = (Adapt_IMessage.Adaptor)new Adapt_IMessage().CreateCLRInstance(fixture, FixtureObject("NoteMessage"));
        copy.MergeFrom(bytes);

        // The size the adaptor reports must agree with what is written, as the library sizes its
        // buffer by it.
        Assert.Equal(message.CalculateSize(), bytes.Length);
        Assert.Equal("你好", copy.ILInstance.GetType().GetProperty("Text")!.GetValue(copy.ILInstance));
    }

    [Fact]
    public void AResolvedTableEntryIsNotLookedUpAgain()
    {
        MethodInfo resolved = typeof(object).GetMethod(nameof(ToString))!;
        // The entry names a method that does not exist but already has one stored. A lookup would
        // throw, so getting the stored method back proves that none was made.
        var entry = new AdaptHelper.AdaptMethod("NoSuchMethod", 0) { Method = resolved };

        Assert.Same(resolved, AdaptHelper.GetMethod(FixtureObject("Plain").GetType(), entry));
    }

    [Fact]
    public void TheAdaptorResolvesEachEntryOnce()
    {
        var message = (Adapt_IMessage.Adaptor)new Adapt_IMessage().CreateCLRInstance(fixture, FixtureObject("NoteMessage"));
        message.CalculateSize();
        // Reads the adaptor's private table by its field name, so renaming that field breaks this
        // test. The first CalculateSize call has filled slot 2 by now.
        var table = (AdaptHelper.AdaptMethod[])typeof(MyAdaptor).GetField("_methods", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(message)!;
        MethodInfo first = table[2].Method!;

        message.CalculateSize();

        Assert.Same(first, table[2].Method);
        // Slot 0 is still empty: entries are resolved when their method is first called, not all
        // together.
        Assert.Null(table[0].Method);
    }

    /// <summary>
    /// The second value is what the message shows after the colon: the interface or base class that
    /// comes from native code, or nothing for a type without one. For Plain the text therefore ends
    /// in "CalculateSize:, paramCount=0".
    /// </summary>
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
        // Plain has no Dispose method, and its adaptor must pass over that quietly, whereas a
        // missing message method throws.
        var empty = (IDisposable)new IDisposableClassInheritanceAdaptor().CreateCLRInstance(fixture, FixtureObject("Plain"));

        adaptor.Dispose();
        adaptor.Dispose();
        empty.Dispose();

        // Two calls give a count of 2, so the adaptor forwards each one and does not stop after
        // the first. Its text form also comes from the wrapped object, which puts the count in it.
        Assert.Equal(2, resource.GetType().GetProperty("DisposeCount")!.GetValue(resource));
        Assert.Equal("resource 2", adaptor.ToString());
    }

    /// <summary>
    /// Resource supplies its own text with its dispose count, 0 on a new object; the other two are
    /// expected to give just the full name of their type.
    /// </summary>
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
        // Really thrown inside hot-fix code, so it carries the hot-fix stack that the logged line
        // is checked for.
        Exception failure = Assert.ThrowsAny<Exception>(() => fixture.Invoke("HotFix_Fixture.Calls", "Fail", null));

        // Neither call may write: the first has no domain, the second a domain whose debug service
        // is not yet running.
        ILRHelper.MethodException(Thread.CurrentThread, failure, null);
        ILRHelper.MethodException(Thread.CurrentThread, failure, fixture);
        Assert.Empty(host.Errors);

        // Port 0 lets the system pick a free one, so parallel runs do not collide.
        fixture.StartDebugService(IPAddress.Loopback, 0);
        // The interpreter's own exception type is left out even with the service running, so of
        // the four calls only the last one writes a line.
        ILRHelper.MethodException(Thread.CurrentThread, new InterpreterException("own"), fixture);
        ILRHelper.MethodException(Thread.CurrentThread, failure, fixture);

        LogEntry line = Assert.Single(host.Errors);
        // The line is the prefix, the message, two tabs and then the stack, closed by a line
        // break.
        Assert.StartsWith("[ILR Error]:boom from hot-fix\t\tat HotFix_Fixture.Calls.Fail()", line.Message);
        Assert.EndsWith("\n", line.Message);
    }

    [Trait("Tier", "Loopback")]
    [Fact]
    public void AnExceptionNeverThrownGetsTheStackOfTheInterpreterItIsReportedOn()
    {
        fixture.StartDebugService(IPAddress.Loopback, 0);
        // Never started, so no hot-fix code runs on it and there is no interpreter stack to find.
        var otherThread = new Thread(() => { });
        // Reported from inside hot-fix code: the game's log call runs this handler on its own stack.
        void Report(LogEntry entry)
        {
            // The reports below write to the same log and so call this handler again; without the
            // filter it would go on calling itself.
            if (entry.Message != "report here")
                return;
            // An exception that was only created has no stack trace of its own, so the frames in
            // the line must come from the interpreter running on the given thread.
            ILRHelper.MethodException(Thread.CurrentThread, new InvalidOperationException("on this thread"), fixture);
            ILRHelper.MethodException(otherThread, new InvalidOperationException("on another thread"), fixture);
        }
        EngineLog.Logged += Report;
        try
        {
            fixture.Invoke("HotFix_Fixture.Calls", "Direct", null, "report here");
        }
        finally
        {
            // The event is static; a handler left on it would go on running in later tests.
            EngineLog.Logged -= Report;
        }

        string[] lines = host.Errors.Select(e => e.Message).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("[ILR Error]:on this thread\t\tat HotFix_Fixture.Calls.Direct(String)", lines[0]);
        // With no stack for that thread, nothing stands between the two tabs and the line break.
        Assert.Equal("[ILR Error]:on another thread\t\t\n", lines[1]);
    }
}
