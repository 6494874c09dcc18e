namespace Velk.Engine;

/// <summary>
/// The domain's delegate registries: the callback signatures hot-fix functions may take when
/// handed to native code, and the convertors from those generic forms to named callback types.
/// The runtime already makes these crossings work; the registry records which exist and
/// performs the named conversions.
/// </summary>
public sealed class InterpreterDelegates
{
    private readonly List<CallbackSignature> signatures = new();
    private readonly List<DelegateConvertor> convertors = new();
    private readonly Dictionary<Type, DelegateConvertor> convertorsByTarget = new();

    public IReadOnlyList<CallbackSignature> Signatures => signatures;

    public IReadOnlyList<DelegateConvertor> Convertors => convertors;

    /// <summary>Registers a void callback taking <paramref name="types"/>; a repeated signature is ignored.</summary>
    public bool RegisterAction(params Type[] types) => AddSignature(new CallbackSignature(false, types));

    /// <summary>Registers a function callback; the last type is its result. A repeated signature is ignored.</summary>
    public bool RegisterFunc(params Type[] types)
    {
        if (types.Length == 0)
            throw new ArgumentException("A function callback needs at least its result type.", nameof(types));
        return AddSignature(new CallbackSignature(true, types));
    }

    /// <summary>Registers the conversion of a <paramref name="source"/> callback into a <paramref name="target"/> one; the first registration for a target wins.</summary>
    public bool RegisterConvertor(Type target, Type source, Func<Delegate, Delegate> convert)
    {
        if (!typeof(Delegate).IsAssignableFrom(target) || !typeof(Delegate).IsAssignableFrom(source))
            throw new ArgumentException("Convertors join two delegate types.");
        ArgumentNullException.ThrowIfNull(convert);
        if (convertorsByTarget.ContainsKey(target))
            return false;
        var entry = new DelegateConvertor(target, source, convert);
        convertors.Add(entry);
        convertorsByTarget.Add(target, entry);
        return true;
    }

    public bool RegisterConvertor<TTarget, TSource>(Func<Delegate, Delegate> convert)
        where TTarget : Delegate
        where TSource : Delegate =>
        RegisterConvertor(typeof(TTarget), typeof(TSource), convert);

    /// <summary>Wraps <paramref name="callback"/> in a new <typeparamref name="TTarget"/> through its registered convertor.</summary>
    public TTarget Convert<TTarget>(Delegate callback) where TTarget : Delegate
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (callback is TTarget same)
            return same;
        if (!convertorsByTarget.TryGetValue(typeof(TTarget), out DelegateConvertor? entry))
            throw new InterpreterException($"No convertor is registered for {typeof(TTarget).FullName}.");
        if (!entry.Source.IsInstanceOfType(callback))
            throw new InterpreterException($"The convertor for {typeof(TTarget).FullName} takes {entry.Source.FullName}, not {callback.GetType().FullName}.");
        return (TTarget)entry.Convert(callback);
    }

    public bool HasSignature(bool returnsValue, params Type[] types) =>
        signatures.Any(s => s.ReturnsValue == returnsValue && s.Types.SequenceEqual(types));

    private bool AddSignature(CallbackSignature signature)
    {
        if (HasSignature(signature.ReturnsValue, signature.Types.ToArray()))
            return false;
        signatures.Add(signature);
        return true;
    }
}
