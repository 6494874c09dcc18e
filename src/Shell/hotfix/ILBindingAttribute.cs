namespace Velk;

/// <summary>Marker for binding generation; nothing reads it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ILBindingAttribute : Attribute
{
}
