using System.Reflection;
using SQLitePCL;

namespace Velk;

/// <summary>
/// Assigns one column of the current row to one member of a row class: the member's own setter
/// bound as a delegate and a typed read, so no code is generated at run time (the precompiled
/// image covers it) and no value is boxed.
/// </summary>
internal abstract class ConfigColumnFill
{
    public abstract void Fill(sqlite3_stmt stmt, object row);

    /// <summary>The fill of column <paramref name="index"/> into <paramref name="property"/> of the class <paramref name="rowType"/>.</summary>
    public static ConfigColumnFill For(Type rowType, PropertyInfo property, int index)
    {
        Type memberType = property.PropertyType;
        Type? underlying = Nullable.GetUnderlyingType(memberType);
        Type fill = underlying is null
            ? typeof(Plain<,>).MakeGenericType(rowType, memberType)
            : typeof(OrNull<,>).MakeGenericType(rowType, underlying);
        return (ConfigColumnFill)Activator.CreateInstance(fill, property.SetMethod!, ConfigRowMapper.TypedRead(underlying ?? memberType), index)!;
    }

    /// <summary>
    /// Never called: it names the shared code of the usual member types over any row class, so
    /// the precompiler generates it. Made only through reflection, it would be compiled at the
    /// first query of the start.
    /// </summary>
    internal static void UsualForms(sqlite3_stmt stmt, MethodInfo setter, MethodInfo read)
    {
        new Plain<ConfigColumnFill, int>(setter, read, 0).Fill(stmt, stmt);
        new Plain<ConfigColumnFill, long>(setter, read, 0).Fill(stmt, stmt);
        new Plain<ConfigColumnFill, double>(setter, read, 0).Fill(stmt, stmt);
        new Plain<ConfigColumnFill, float>(setter, read, 0).Fill(stmt, stmt);
        new Plain<ConfigColumnFill, bool>(setter, read, 0).Fill(stmt, stmt);
    }

    private sealed class Plain<TRow, TValue>(MethodInfo setter, MethodInfo read, int index) : ConfigColumnFill
        where TRow : class
    {
        private readonly Action<TRow, TValue> set = setter.CreateDelegate<Action<TRow, TValue>>();
        private readonly Func<sqlite3_stmt, int, TValue> get = read.CreateDelegate<Func<sqlite3_stmt, int, TValue>>();

        public override void Fill(sqlite3_stmt stmt, object row) => set((TRow)row, get(stmt, index));
    }

    // A nullable member: null for a NULL column, else the underlying type's read.
    private sealed class OrNull<TRow, TValue>(MethodInfo setter, MethodInfo read, int index) : ConfigColumnFill
        where TRow : class
        where TValue : struct
    {
        private readonly Action<TRow, TValue?> set = setter.CreateDelegate<Action<TRow, TValue?>>();
        private readonly Func<sqlite3_stmt, int, TValue> get = read.CreateDelegate<Func<sqlite3_stmt, int, TValue>>();

        public override void Fill(sqlite3_stmt stmt, object row) =>
            set((TRow)row, SqliteColumnReader.IsNull(stmt, index) ? null : get(stmt, index));
    }
}
