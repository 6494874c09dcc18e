namespace Velk;

/// <summary>Marks the member holding a table's primary key.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ConfigPrimaryKeyAttribute : Attribute
{
}
