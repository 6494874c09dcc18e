using Velk.Engine;

namespace Velk;

/// <summary>
/// One row of the interpreter's callback registrations. A pending row names a callback type of a
/// subsystem that does not exist yet and registers nothing until it is filled in.
/// </summary>
public sealed record CallbackRegistration(int Number, string Description, Action<InterpreterDelegates>? Register)
{
    public bool IsPending => Register is null;
}
