using Velk.Engine;

namespace Velk;

/// <summary>
/// One row of the interpreter's callback registrations. A row without a registration either has
/// nothing to register (the named type is the generic form itself) or is pending: it names a
/// callback type of a subsystem that does not exist yet.
/// </summary>
public sealed record CallbackRegistration(int Number, string Description, Action<InterpreterDelegates>? Register)
{
    public bool IsPending { get; init; }
}
