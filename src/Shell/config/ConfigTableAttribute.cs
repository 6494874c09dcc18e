namespace Velk;

/// <summary>Names the table a row class maps to (default: the class name).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class ConfigTableAttribute : Attribute
{
    public ConfigTableAttribute(string name)
    {
        Name = name;
    }

    public string Name { get; }
}
