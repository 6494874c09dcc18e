using System.Reflection;

namespace Velk;

/// <summary>
/// How a row class maps to a table: its name, its primary key, and its mapped members in
/// declaration order (base class first). Columns of a query are matched to these members by
/// position.
/// </summary>
public sealed class ConfigTableMapping
{
    private readonly Dictionary<int, ConfigRowMapper> mappers = new();
    private readonly object gate = new();

    internal ConfigTableMapping(Type type)
    {
        MappedType = type;
        TableName = type.GetCustomAttribute<ConfigTableAttribute>(inherit: true)?.Name ?? type.Name;
        Columns = MappedProperties(type)
            .Select(p => new ConfigColumnMapping(
                p,
                p.GetCustomAttribute<ConfigColumnAttribute>()?.Name ?? p.Name,
                p.IsDefined(typeof(ConfigPrimaryKeyAttribute), inherit: true)))
            .ToArray();
        PK = Columns.FirstOrDefault(c => c.IsPrimaryKey);
    }

    public Type MappedType { get; }

    public string TableName { get; }

    /// <summary>The primary-key column, or null when no member is marked.</summary>
    public ConfigColumnMapping? PK { get; }

    public IReadOnlyList<ConfigColumnMapping> Columns { get; }

    public IEnumerable<string> ColumnNames => Columns.Select(c => c.Name);

    /// <summary>The compiled reader of the first <paramref name="columnCount"/> members (all when the query returns more columns).</summary>
    internal ConfigRowMapper MapperFor(int columnCount)
    {
        int count = Math.Min(columnCount, Columns.Count);
        lock (gate)
        {
            if (!mappers.TryGetValue(count, out ConfigRowMapper? mapper))
            {
                mapper = ConfigRowMapper.Compile(MappedType, Columns.Take(count).ToArray());
                mappers.Add(count, mapper);
            }
            return mapper;
        }
    }

    // Type.GetProperties promises no order and lists derived before base members: walk the base
    // chain ourselves and order each level by its metadata token, which follows the source.
    private static List<PropertyInfo> MappedProperties(Type type)
    {
        var levels = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            levels.Insert(0, t);
        var ordered = new List<PropertyInfo>();
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Type level in levels)
        {
            foreach (PropertyInfo declared in level
                         .GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                         .OrderBy(p => p.MetadataToken))
            {
                // An override or a hiding member takes the place of the one it replaces.
                if (positions.TryGetValue(declared.Name, out int at))
                {
                    ordered[at] = declared;
                }
                else
                {
                    positions.Add(declared.Name, ordered.Count);
                    ordered.Add(declared);
                }
            }
        }
        return ordered
            .Where(p => p.GetIndexParameters().Length == 0
                        && p.SetMethod is { IsPublic: true }
                        && !p.IsDefined(typeof(ConfigIgnoreAttribute), inherit: true))
            .ToList();
    }
}
