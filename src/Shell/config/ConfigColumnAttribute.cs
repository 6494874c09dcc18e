namespace Velk;

/// <summary>Names the column a member maps to (default: the member name).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ConfigColumnAttribute : Attribute
{
    public ConfigColumnAttribute(string name)
    {
        Name = name;
    }

    public string Name { get; }
}
