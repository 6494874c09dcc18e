namespace Velk;

/// <summary>Keeps a settable public property out of a row class's table mapping.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ConfigIgnoreAttribute : Attribute
{
}
