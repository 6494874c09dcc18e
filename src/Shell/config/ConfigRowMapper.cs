using System.Linq.Expressions;
using System.Reflection;
using SQLitePCL;

namespace Velk;

/// <summary>
/// Reads the current row of a statement into a new object: one reader per row class and column
/// count, assigning column i to member i through typed reads (no box per column). Class rows
/// go through their setters; struct rows, assigned in their box, through a compiled delegate.
/// </summary>
internal sealed class ConfigRowMapper
{
    /// <summary>
    /// Looked up by exact type. Nullable and enum types are not listed, because ReadColumn handles
    /// them before and after this lookup.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> TypedReads = new()
    {
        [typeof(int)] = Read(nameof(SqliteColumnReader.ReadInt32)),
        [typeof(long)] = Read(nameof(SqliteColumnReader.ReadInt64)),
        [typeof(short)] = Read(nameof(SqliteColumnReader.ReadInt16)),
        [typeof(byte)] = Read(nameof(SqliteColumnReader.ReadByte)),
        [typeof(sbyte)] = Read(nameof(SqliteColumnReader.ReadSByte)),
        [typeof(ushort)] = Read(nameof(SqliteColumnReader.ReadUInt16)),
        [typeof(uint)] = Read(nameof(SqliteColumnReader.ReadUInt32)),
        [typeof(ulong)] = Read(nameof(SqliteColumnReader.ReadUInt64)),
        [typeof(bool)] = Read(nameof(SqliteColumnReader.ReadBoolean)),
        [typeof(double)] = Read(nameof(SqliteColumnReader.ReadDouble)),
        [typeof(float)] = Read(nameof(SqliteColumnReader.ReadSingle)),
        [typeof(string)] = Read(nameof(SqliteColumnReader.ReadString)),
        [typeof(char)] = Read(nameof(SqliteColumnReader.ReadChar)),
        [typeof(byte[])] = Read(nameof(SqliteColumnReader.ReadBytes)),
        [typeof(decimal)] = Read(nameof(SqliteColumnReader.ReadDecimal)),
        [typeof(DateTime)] = Read(nameof(SqliteColumnReader.ReadDateTime)),
        [typeof(TimeSpan)] = Read(nameof(SqliteColumnReader.ReadTimeSpan)),
        [typeof(Guid)] = Read(nameof(SqliteColumnReader.ReadGuid)),
    };

    private readonly Type type;
    private readonly Action<sqlite3_stmt, object>? fill;
    private readonly ConfigColumnFill[] columns;

    private ConfigRowMapper(Type type, Action<sqlite3_stmt, object>? fill, ConfigColumnFill[] columns)
    {
        this.type = type;
        this.fill = fill;
        this.columns = columns;
    }

    /// <summary>One row, made by <paramref name="create"/> (the world's row factory, read once a query).</summary>
    public object ReadRow(sqlite3_stmt stmt, Func<Type, object> create)
    {
        object row = create(type);
        if (fill is not null)
            fill(stmt, row);
        foreach (ConfigColumnFill column in columns)
            column.Fill(stmt, row);
        return row;
    }

    public static ConfigRowMapper Compile(Type type, IReadOnlyList<ConfigColumnMapping> columns)
    {
        if (!type.IsValueType)
        {
            // Class rows, the usual kind: the members' own setters, nothing compiled at run time.
            ConfigColumnFill[] fills = columns.Select((c, i) => ConfigColumnFill.For(type, c.Property, i)).ToArray();
            return new ConfigRowMapper(type, null, fills);
        }
        ParameterExpression stmt = Expression.Parameter(typeof(sqlite3_stmt), "stmt");
        ParameterExpression boxed = Expression.Parameter(typeof(object), "row");
        var body = new List<Expression>();
        Expression target;
        // A struct row lives in its box: assign through an unboxed reference to it.
        target = Expression.Unbox(boxed, type);
        for (int i = 0; i < columns.Count; i++)
        {
            PropertyInfo property = columns[i].Property;
            body.Add(Expression.Assign(Expression.Property(target, property), ReadColumn(stmt, i, property.PropertyType)));
        }
        body.Add(Expression.Empty());
        BlockExpression block = Expression.Block(body);
        Action<sqlite3_stmt, object> fill = Expression.Lambda<Action<sqlite3_stmt, object>>(block, stmt, boxed).Compile();
        return new ConfigRowMapper(type, fill, []);
    }

    internal static Expression ReadColumn(ParameterExpression stmt, int index, Type memberType)
    {
        Expression i = Expression.Constant(index);
        Type? underlying = Nullable.GetUnderlyingType(memberType);
        if (underlying is not null)
        {
            return Expression.Condition(
                Expression.Call(Read(nameof(SqliteColumnReader.IsNull)), stmt, i),
                Expression.Default(memberType),
                Expression.Convert(ReadColumn(stmt, index, underlying), memberType));
        }
        return Expression.Call(TypedRead(memberType), stmt, i);
    }

    /// <summary>The typed read of a non-nullable member type, the same one <see cref="ReadColumn"/> calls.</summary>
    internal static MethodInfo TypedRead(Type memberType)
    {
        if (TypedReads.TryGetValue(memberType, out MethodInfo? typed))
            return typed;
        return memberType.IsEnum
            ? Read(nameof(SqliteColumnReader.ReadEnum)).MakeGenericMethod(memberType)
            : Read(nameof(SqliteColumnReader.ReadConverted)).MakeGenericMethod(memberType);
    }

    /// <summary>
    /// Finds the method by name alone, so each name used must belong to a single public static
    /// method: a second overload would make GetMethod throw for an ambiguous match.
    /// </summary>
    private static MethodInfo Read(string name) =>
        typeof(SqliteColumnReader).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
}
