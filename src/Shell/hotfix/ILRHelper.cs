using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using Velk.Engine;
using MsgAdaptor = Velk.Adapt_IMessage.Adaptor;

namespace Velk;

/// <summary>
/// Everything a fresh interpreter domain needs before hot-fix code runs: callback signatures and
/// convertors, the logger redirections, the bindings of shell members, and the shell's adaptors.
/// An object of a hot-fix class is an ordinary runtime object here, so "an interpreted object"
/// in a callback signature is <see cref="object"/>. The engine's UI actions and tween accessors
/// are <see cref="Action"/>, <see cref="Action{T}"/> and <see cref="Func{TResult}"/> themselves,
/// so their convertor rows have nothing to convert.
/// </summary>
public static class ILRHelper
{
    /// <summary>The callback registrations in order. Created once, so each convertor function exists once per process.</summary>
    public static readonly IReadOnlyList<CallbackRegistration> CallbackRegistrations = new[]
    {
        Void(1, typeof(List<object>)),
        Void(2, typeof(object)),
        Func(3, typeof(MsgAdaptor)),
        Void(4, typeof(MsgAdaptor)),
        Func(5, typeof(MsgAdaptor), typeof(int)),
        Func(6, typeof(MsgAdaptor), typeof(MsgAdaptor), typeof(int)),
        Func(7, typeof(bool)),
        Void(8, typeof(int)),
        Void(9, typeof(bool)),
        Void(10, typeof(Vector2)),
        Void(11, typeof(Vector2Int)),
        Func(12, typeof(Vector2), typeof(float)),
        Void(13, typeof(float)),
        Func(14, typeof(object), typeof(int)),
        Func(15, typeof(object), typeof(float)),
        Func(16, typeof(KeyValuePair<int, int>), typeof(KeyValuePair<int, int>), typeof(int)),
        Func(17, typeof(KeyValuePair<int, object>), typeof(int)),
        Func(18, typeof(KeyValuePair<int, object>), typeof(object)),
        Func(19, typeof(float)),
        Func(20, typeof(int)),
        Func(21, typeof(object), typeof(bool)),
        Func(22, typeof(object), typeof(string)),
        Void(23, typeof(TrackEntry)),
        Func(24, typeof(object), typeof(object), typeof(int)),
        Convert<Comparison<object>, Func<object, object, int>>(25, f => new Comparison<object>((a, b) => f(a, b))),
        Func(26, typeof(int), typeof(int), typeof(int)),
        Convert<Comparison<int>, Func<int, int, int>>(27, f => new Comparison<int>((a, b) => f(a, b))),
        Convert<Comparison<MsgAdaptor>, Func<MsgAdaptor, MsgAdaptor, int>>(28, f => new Comparison<MsgAdaptor>((a, b) => f(a, b))),
        Void(29, typeof(BaseEventData)),
        Void(30, typeof(PointerEventData)),
        Void(31, typeof(AxisEventData)),
        Void(32, typeof(string)),
        Void(33, typeof(string), typeof(string)),
        Void(34, typeof(TrackEntry), typeof(AnimEvent)),
        SameType(35, "UI action without argument", typeof(Action)),
        SameType(36, "UI action of int", typeof(Action<int>)),
        SameType(37, "UI action of bool", typeof(Action<bool>)),
        SameType(38, "UI action of UI event data", typeof(Action<BaseEventData>)),
        Convert<EventListener.PointerDataDelegate, Action<PointerEventData>>(39, f => new EventListener.PointerDataDelegate(e => f(e))),
        Convert<EventListener.AxisDataDelegate, Action<AxisEventData>>(40, f => new EventListener.AxisDataDelegate(e => f(e))),
        SameType(41, "tween callback", typeof(Action)),
        Convert<Predicate<object>, Func<object, bool>>(42, f => new Predicate<object>(o => f(o))),
        SameType(43, "UI action of vec2", typeof(Action<Vector2>)),
        SameType(44, "tween setter of float", typeof(Action<float>)),
        Convert<Comparison<KeyValuePair<int, int>>, Func<KeyValuePair<int, int>, KeyValuePair<int, int>, int>>(45, f => new Comparison<KeyValuePair<int, int>>((a, b) => f(a, b))),
        SameType(46, "UI action of float", typeof(Action<float>)),
        SameType(47, "tween callback of int", typeof(Action<int>)),
        SameType(48, "tween getter of float", typeof(Func<float>)),
        SameType(49, "tween getter of int", typeof(Func<int>)),
        SameType(50, "tween setter of int", typeof(Action<int>)),
        SameType(51, "UI action of string", typeof(Action<string>)),
        Convert<TrackEntryDelegate, Action<TrackEntry>>(52, f => new TrackEntryDelegate(t => f(t))),
        Convert<TrackEntryEventDelegate, Action<TrackEntry, AnimEvent>>(53, f => new TrackEntryEventDelegate((t, e) => f(t, e))),
        Void(54, typeof(Vector3)),
        Convert<MapScrollRect.ZoomDelegate, Action<Vector3>>(55, f => new MapScrollRect.ZoomDelegate(s => f(s))),
        Void(56, typeof(object), typeof(SocketAsyncEventArgs)),
        Convert<EventHandler<SocketAsyncEventArgs>, Action<object, SocketAsyncEventArgs>>(57, f => new EventHandler<SocketAsyncEventArgs>((s, e) => f(s!, e))),
        Void(58, typeof(IAsyncResult)),
        Convert<AsyncCallback, Action<IAsyncResult>>(59, f => new AsyncCallback(r => f(r))),
        Convert<ThreadStart, Action>(60, f => new ThreadStart(() => f())),
        Void(61, typeof(byte[])),
        Void(62, typeof(SocketError)),
        Void(63, typeof(Dictionary<string, object>)),
        Void(64, typeof(string), typeof(string), typeof(float)),
    };

    /// <summary>All registrations of a freshly loaded domain, in their fixed order.</summary>
    public static void InitInterpreter(InterpreterDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        foreach (CallbackRegistration registration in CallbackRegistrations)
            registration.Register?.Invoke(domain.DelegateManager);
        // The logger's handlers come before the bindings: the first redirection of a method stays in force.
        CLog.RegisterInterpreterRedirections(domain);
        RegisterBindings(domain, typeof(ILRHelper).Assembly);
        RegisterAdaptors(domain, typeof(ILRHelper).Assembly);
        // The JSON mapper (System.Text.Json) reflects over hot-fix types as over any other: it needs no redirections.
    }

    /// <summary>
    /// The shell's fixed redirections alone (the logger's two forms, the configuration mapper's
    /// generic <c>ToObject</c>), the same ones a loaded domain gets: <c>velk-res publish</c>
    /// rewrites the game's call sites for them before signing it, and the shell then loads the
    /// signed assembly as it stands.
    /// </summary>
    public static void RegisterRedirections(InterpreterDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        CLog.RegisterInterpreterRedirections(domain);
        ConfigUtils.RedirectToObject(domain);
    }

    /// <summary>Records the bound shell members that exist; members of subsystems not yet present are skipped.</summary>
    public static void RegisterBindings(InterpreterDomain domain, Assembly shell)
    {
        const BindingFlags members = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        Type[] types = shell.GetTypes();
        foreach ((string className, string[] names) in BoundShellMembers.Entries)
        {
            Type? type = Array.Find(types, t => t.Name == className && !t.IsNested);
            if (type is null)
                continue;
            foreach (string name in names)
            {
                foreach (MemberInfo member in type.GetMember(name, members))
                {
                    switch (member)
                    {
                        case MethodInfo method:
                            domain.RegisterBinding(method);
                            break;
                        case PropertyInfo property:
                            foreach (MethodInfo accessor in property.GetAccessors())
                                domain.RegisterBinding(accessor);
                            break;
                    }
                }
            }
        }
    }

    /// <summary>Creates and registers every type of <paramref name="assembly"/> that itself carries <see cref="ILAdapterAttribute"/>.</summary>
    public static void RegisterAdaptors(InterpreterDomain domain, Assembly assembly)
    {
        foreach (Type type in assembly.GetTypes())
        {
            if (!type.IsDefined(typeof(ILAdapterAttribute), inherit: false) || type.IsAbstract)
                continue;
            if (Activator.CreateInstance(type) is CrossBindingAdaptor adaptor)
                domain.RegisterCrossBindingAdaptor(adaptor);
        }
    }

    /// <summary>
    /// A new object of <paramref name="type"/>: a hot-fix type is created by its domain with its
    /// constructor run; a wrapper type stands for the type it wraps; a native type is created
    /// with its default constructor.
    /// </summary>
    public static object CreateInterpreterInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Type actual = type.UnderlyingSystemType;
        if (InterpreterDomain.Of(actual) is { } domain)
            return domain.Instantiate(actual);
        return Activator.CreateInstance(actual)
            ?? throw new InvalidOperationException($"{actual.FullName} has no default constructor.");
    }

    /// <summary>
    /// Writes a failure of hot-fix code with the interpreter's stack at the failure, while the
    /// debug service runs; failures of the domain itself are its own report. Hot-fix code runs on
    /// the runtime's own threads, so the interpreter is the thread the code failed on: its stack
    /// is the hot-fix frames the exception passed through or, for an exception never thrown, the
    /// thread's current hot-fix frames when it is the calling thread.
    /// </summary>
    public static void MethodException(Thread? intepreter, Exception ex, InterpreterDomain? appdomain)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if (ex is InterpreterException || appdomain?.DebugService is null)
            return;
        string stack = InterpreterStackTrace.Of(ex);
        if (stack.Length == 0 && ReferenceEquals(intepreter, Thread.CurrentThread))
            stack = InterpreterStackTrace.Current();
        CLog.Error("[ILR Error]:" + ex.Message + "\t\t" + stack + "\n");
    }

    private static CallbackRegistration Void(int number, params Type[] types) =>
        new(number, "Void " + string.Join(", ", types.Select(t => t.Name)), d => d.RegisterAction(types));

    private static CallbackRegistration Func(int number, params Type[] types) =>
        new(number, "Func " + string.Join(", ", types.Select(t => t.Name)), d => d.RegisterFunc(types));

    private static CallbackRegistration Convert<TTarget, TSource>(int number, Func<TSource, TTarget> wrap)
        where TTarget : Delegate
        where TSource : Delegate
    {
        Func<Delegate, Delegate> convert = callback => wrap((TSource)callback);
        return new(number, $"Convert {typeof(TTarget).Name} from {typeof(TSource).Name}",
            d => d.RegisterConvertor(typeof(TTarget), typeof(TSource), convert));
    }

    /// <summary>A row whose named callback type is the generic form itself (the engine's UI actions and tween accessors are): nothing to convert.</summary>
    private static CallbackRegistration SameType(int number, string name, Type type) =>
        new(number, $"Same type: {name} is {type.Name}", null);
}
