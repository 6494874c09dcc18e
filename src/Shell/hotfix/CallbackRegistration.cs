using Velk.Engine;

namespace Velk;

/// <summary>
/// One row of the interpreter's callback registrations. A row without a registration has nothing
/// to register: the named callback type is the generic form itself.
/// </summary>
public sealed record CallbackRegistration(int Number, string Description, Action<InterpreterDelegates>? Register);
