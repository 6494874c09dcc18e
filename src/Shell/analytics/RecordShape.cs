using System.Collections.Concurrent;
using System.Reflection;

namespace ZELSDK;

/// <summary>
/// The public properties of a class in JSON order: the class's own in declared order, then those
/// of each base class. Reflection does not promise declaration order, so each level is sorted by
/// metadata token.
/// </summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    private RecordShape(Type type)
    {
        var properties = new List<RecordProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (Type? level = type; level is not null && level != typeof(object); level = level.BaseType)
        {
            PropertyInfo[] declared = level.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (PropertyInfo p in declared)
            {
                if (p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length != 0 || !seen.Add(p.Name))
                    continue;
                properties.Add(new RecordProperty(p, properties.Count == 0));
            }
        }
        Properties = properties.ToArray();
    }

    public RecordProperty[] Properties { get; }

    public static RecordShape Of(Type type) => Shapes.GetOrAdd(type, static t => new RecordShape(t));
}
