using Velk.Engine;

namespace Velk;

/// <summary>Base of table-driven adaptors: a native face over one hot-fix object whose methods are found by table entry.</summary>
public abstract class MyAdaptor
{
    protected readonly object _instance;
    protected AdaptHelper.AdaptMethod[]? _methods;

    protected MyAdaptor(InterpreterDomain appdomain, object instance)
    {
        AppDomain = appdomain ?? throw new ArgumentNullException(nameof(appdomain));
        _instance = instance ?? throw new ArgumentNullException(nameof(instance));
    }

    public InterpreterDomain AppDomain { get; set; }

    /// <summary>The hot-fix object this adaptor forwards to.</summary>
    public virtual object ILInstance => _instance;

    /// <summary>A new method table; called once, on the first <see cref="Invoke"/>.</summary>
    protected abstract AdaptHelper.AdaptMethod[] GetAdaptMethods();

    /// <summary>Calls table entry <paramref name="index"/> on the hot-fix object.</summary>
    public object? Invoke(int index, params object?[] args)
    {
        _methods ??= GetAdaptMethods();
        var method = AdaptHelper.GetMethod(_instance.GetType(), _methods[index]);
        return AppDomain.Invoke(method, _instance, args);
    }

    public override string ToString() => AdaptHelper.TextForm(_instance);
}
