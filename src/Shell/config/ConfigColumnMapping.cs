using System.Reflection;

namespace Velk;

/// <summary>One mapped member of a row class and the column it stands for.</summary>
public sealed class ConfigColumnMapping
{
    internal ConfigColumnMapping(PropertyInfo property, string name, bool isPrimaryKey)
    {
        Property = property;
        Name = name;
        IsPrimaryKey = isPrimaryKey;
    }

    public string Name { get; }

    public PropertyInfo Property { get; }

    public Type MemberType => Property.PropertyType;

    public bool IsPrimaryKey { get; }
}
