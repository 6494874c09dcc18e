namespace Velk.Engine;

/// <summary>A failure of the interpreter domain itself (refused load, late registration), not of hot-fix code.</summary>
public sealed class InterpreterException : Exception
{
    public InterpreterException(string message)
        : base(message)
    {
    }

    public InterpreterException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
