namespace Velk.Engine;

/// <summary>
/// Lets an object of the hot-fix assembly stand in for a native interface or base class: the
/// adaptor object implements the native type and forwards to the hot-fix object's methods.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The native interface or class that hot-fix classes implement.</summary>
    public abstract Type BaseCLRType { get; }

    /// <summary>The adaptor class whose objects wrap hot-fix objects.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>Creates an adaptor object forwarding to <paramref name="instance"/>.</summary>
    public abstract object CreateCLRInstance(InterpreterDomain appdomain, object instance);
}
