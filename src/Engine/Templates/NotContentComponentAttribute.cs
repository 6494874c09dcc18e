namespace Velk.Engine;

/// <summary>
/// Marks a component type that content must never create: templates and scenes naming it are
/// refused with its name. For the host's own machinery (its managers, its boot component, its
/// SDK bridge), which code adds where it belongs; a second copy made by a downloaded template
/// would run the start again or take over a singleton. Derived types inherit the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class NotContentComponentAttribute : Attribute
{
}
