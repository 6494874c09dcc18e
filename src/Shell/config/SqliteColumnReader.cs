using System.Globalization;
using System.Runtime.CompilerServices;
using SQLitePCL;

namespace Velk;

/// <summary>
/// Typed reads of one column of the current row, straight from the statement. For numbers
/// SQLite itself answers 0 for NULL, which is the member's default, so a value column costs one
/// native call and no box; only nullable, text-typed and rare members look at the column type.
/// </summary>
internal static class SqliteColumnReader
{
    public static long ReadInt64(sqlite3_stmt stmt, int i) => raw.sqlite3_column_int64(stmt, i);

    public static int ReadInt32(sqlite3_stmt stmt, int i) => unchecked((int)raw.sqlite3_column_int64(stmt, i));

    public static short ReadInt16(sqlite3_stmt stmt, int i) => unchecked((short)raw.sqlite3_column_int64(stmt, i));

    public static byte ReadByte(sqlite3_stmt stmt, int i) => unchecked((byte)raw.sqlite3_column_int64(stmt, i));

    public static sbyte ReadSByte(sqlite3_stmt stmt, int i) => unchecked((sbyte)raw.sqlite3_column_int64(stmt, i));

    public static ushort ReadUInt16(sqlite3_stmt stmt, int i) => unchecked((ushort)raw.sqlite3_column_int64(stmt, i));

    public static uint ReadUInt32(sqlite3_stmt stmt, int i) => unchecked((uint)raw.sqlite3_column_int64(stmt, i));

    public static ulong ReadUInt64(sqlite3_stmt stmt, int i) => unchecked((ulong)raw.sqlite3_column_int64(stmt, i));

    public static bool ReadBoolean(sqlite3_stmt stmt, int i) => raw.sqlite3_column_int64(stmt, i) != 0;

    public static double ReadDouble(sqlite3_stmt stmt, int i) => raw.sqlite3_column_double(stmt, i);

    public static float ReadSingle(sqlite3_stmt stmt, int i) => (float)raw.sqlite3_column_double(stmt, i);

    public static string? ReadString(sqlite3_stmt stmt, int i) => raw.sqlite3_column_text(stmt, i).utf8_to_string();

    public static char ReadChar(sqlite3_stmt stmt, int i) =>
        raw.sqlite3_column_type(stmt, i) == raw.SQLITE_TEXT
            ? (ReadString(stmt, i) is { Length: > 0 } s ? s[0] : '\0')
            : (char)raw.sqlite3_column_int64(stmt, i);

    public static byte[]? ReadBytes(sqlite3_stmt stmt, int i) =>
        raw.sqlite3_column_type(stmt, i) == raw.SQLITE_NULL ? null : raw.sqlite3_column_blob(stmt, i).ToArray();

    public static decimal ReadDecimal(sqlite3_stmt stmt, int i) => raw.sqlite3_column_type(stmt, i) switch
    {
        raw.SQLITE_NULL => 0m,
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, i),
        raw.SQLITE_FLOAT => (decimal)raw.sqlite3_column_double(stmt, i),
        _ => decimal.Parse(ReadString(stmt, i)!, NumberStyles.Number | NumberStyles.AllowExponent, CultureInfo.InvariantCulture),
    };

    /// <summary>Date-times are stored as text; a number is read as a Julian day.</summary>
    public static DateTime ReadDateTime(sqlite3_stmt stmt, int i) => raw.sqlite3_column_type(stmt, i) switch
    {
        raw.SQLITE_NULL => default,
        raw.SQLITE_INTEGER or raw.SQLITE_FLOAT => DateTime.FromOADate(raw.sqlite3_column_double(stmt, i) - 2415018.5),
        _ => DateTime.Parse(ReadString(stmt, i)!, CultureInfo.InvariantCulture, DateTimeStyles.None),
    };

    public static TimeSpan ReadTimeSpan(sqlite3_stmt stmt, int i) => raw.sqlite3_column_type(stmt, i) switch
    {
        raw.SQLITE_NULL => default,
        raw.SQLITE_TEXT => TimeSpan.Parse(ReadString(stmt, i)!, CultureInfo.InvariantCulture),
        _ => TimeSpan.FromDays(raw.sqlite3_column_double(stmt, i)),
    };

    public static Guid ReadGuid(sqlite3_stmt stmt, int i) => raw.sqlite3_column_type(stmt, i) switch
    {
        raw.SQLITE_NULL => default,
        raw.SQLITE_BLOB => new Guid(raw.sqlite3_column_blob(stmt, i)),
        _ => Guid.Parse(ReadString(stmt, i)!),
    };

    public static bool IsNull(sqlite3_stmt stmt, int i) => raw.sqlite3_column_type(stmt, i) == raw.SQLITE_NULL;

    /// <summary>An enum from its number, or from its name when the column holds text.</summary>
    public static TEnum ReadEnum<TEnum>(sqlite3_stmt stmt, int i) where TEnum : struct, Enum
    {
        if (raw.sqlite3_column_type(stmt, i) == raw.SQLITE_TEXT)
        {
            string text = ReadString(stmt, i)!;
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)
                ? EnumFromInt64<TEnum>(n)
                : Enum.Parse<TEnum>(text, ignoreCase: true);
        }
        return EnumFromInt64<TEnum>(raw.sqlite3_column_int64(stmt, i));
    }

    // Reinterprets the low bytes as the enum's underlying integer, without a box.
    private static TEnum EnumFromInt64<TEnum>(long value) where TEnum : struct, Enum
    {
        switch (Unsafe.SizeOf<TEnum>())
        {
            case 1:
                byte b = unchecked((byte)value);
                return Unsafe.As<byte, TEnum>(ref b);
            case 2:
                short s = unchecked((short)value);
                return Unsafe.As<short, TEnum>(ref s);
            case 4:
                int n = unchecked((int)value);
                return Unsafe.As<int, TEnum>(ref n);
            default:
                return Unsafe.As<long, TEnum>(ref value);
        }
    }

    /// <summary>The column as the value SQLite holds, boxed (for scalars of type object and unknown member types).</summary>
    public static object? ReadObject(sqlite3_stmt stmt, int i) => raw.sqlite3_column_type(stmt, i) switch
    {
        raw.SQLITE_NULL => null,
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, i),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, i),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, i).ToArray(),
        _ => ReadString(stmt, i),
    };

    /// <summary>Fallback for member types without a typed read: the runtime's general conversion.</summary>
    public static T ReadConverted<T>(sqlite3_stmt stmt, int i)
    {
        object? value = ReadObject(stmt, i);
        if (value is null)
            return default!;
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }
}
