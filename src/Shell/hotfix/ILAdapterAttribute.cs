namespace Velk;

/// <summary>
/// Marks a cross-binding adaptor of the shell; the interpreter registration creates and registers
/// every type that carries it itself (a subclass does not count).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ILAdapterAttribute : Attribute
{
}
