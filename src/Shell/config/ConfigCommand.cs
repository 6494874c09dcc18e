using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Velk;

/// <summary>
/// One SQL text with its arguments. Arguments are always bound as parameters, never pasted into
/// the text. Statements run straight on SQLite's statement handle: the row mapper reads typed
/// columns from it, which the data reader cannot do without a null check and a box per column.
/// </summary>
public sealed class ConfigCommand
{
    private readonly ConfigConnection connection;
    /// <summary>
    /// Holds the caller's array itself, not a copy: a change to an element shows up the next time
    /// the command runs.
    /// </summary>
    private readonly object?[] args;

    internal ConfigCommand(ConfigConnection connection, string sql, object?[] args)
    {
        this.connection = connection;
        CommandText = sql ?? throw new ArgumentNullException(nameof(sql));
        this.args = args;
    }

    public string CommandText { get; }

    /// <summary>The first column of the first row converted to <typeparamref name="T"/>; default when there is no row.</summary>
    public T ExecuteScalar<T>()
    {
        // The gate covers everything from prepare to the last column read.
        // ConfigConnection.Dispose takes the same gate, so the handle cannot be closed halfway
        // through a statement.
        lock (connection.Gate)
        {
            sqlite3_stmt stmt = Prepare();
            using (stmt)
            {
                // With no row, int gives 0, which looks the same as a stored 0. Ask for int? where
                // the two must be told apart; it gives null for no row and for a NULL column.
                if (Step(stmt) != raw.SQLITE_ROW || raw.sqlite3_column_count(stmt) == 0)
                    return default!;
                return ScalarReader<T>.Read(stmt);
            }
        }
    }

    /// <summary>Every row as a new <typeparamref name="T"/>, columns to members by position.</summary>
    public List<T> ExecuteQuery<T>()
    {
        var rows = new List<T>();
        Run(typeof(T), row => rows.Add((T)row), firstOnly: false);
        return rows;
    }

    /// <summary>Every row as a new object of <paramref name="type"/> (which may be a hot-fix class).</summary>
    public List<object> ExecuteQuery(Type type)
    {
        var rows = new List<object>();
        Run(type, rows.Add, firstOnly: false);
        return rows;
    }

    /// <summary>The first row as a new <typeparamref name="T"/>, or default when the query yields none.</summary>
    public T? ExecuteQueryFirstOrDefault<T>()
    {
        T? first = default;
        // Run stops stepping after one row, so the SQL needs no limit clause. For a struct T, no
        // row gives a zeroed struct rather than null.
        Run(typeof(T), row => first = (T)row, firstOnly: true);
        return first;
    }

    public object? ExecuteQueryFirstOrDefault(Type type)
    {
        object? first = null;
        Run(type, row => first = row, firstOnly: true);
        return first;
    }

    private void Run(Type type, Action<object> add, bool firstOnly)
    {
        ConfigTableMapping mapping = ConfigConnection.MappingOf(type);
        lock (connection.Gate)
        {
            sqlite3_stmt stmt = Prepare();
            using (stmt)
            {
                ConfigRowMapper mapper = mapping.MapperFor(raw.sqlite3_column_count(stmt));
                Func<Type, object> create = ConfigRowFactory.Create;
                while (Step(stmt) == raw.SQLITE_ROW)
                {
                    add(mapper.ReadRow(stmt, create));
                    if (firstOnly)
                        return;
                }
            }
        }
    }

    private sqlite3_stmt Prepare()
    {
        sqlite3 db = connection.Handle;
        int rc = raw.sqlite3_prepare_v2(db, CommandText, out sqlite3_stmt stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw Error(db, rc);
        }
        // The caller's using block starts only after this method returns, so a statement whose
        // binding fails has to be released here.
        try
        {
            Bind(stmt);
        }
        catch
        {
            stmt.Dispose();
            throw;
        }
        return stmt;
    }

    private void Bind(sqlite3_stmt stmt)
    {
        // Checked up front because SQLite treats an unbound parameter as NULL: a forgotten
        // argument would otherwise change the result without an error.
        int expected = raw.sqlite3_bind_parameter_count(stmt);
        if (expected != args.Length)
            throw new ArgumentException($"The SQL has {expected} parameters but {args.Length} arguments were given: {CommandText}");
        for (int i = 0; i < args.Length; i++)
        {
            // SQLite numbers parameters from 1, so args[0] binds to parameter 1.
            int index = i + 1;
            // Integer types widen to 64 bits; a ulong above long.MaxValue throws OverflowException
            // instead of turning negative. A boxed enum does not match the int arm, so it reaches
            // the Enum arm and binds its number. Decimals go in as text, which keeps their digits
            // exact. The date format drops trailing zeros of the fraction: half a second past
            // 03:04:05 becomes "03:04:05.5", and a whole second has no dot.
            int rc = args[i] switch
            {
                null or DBNull => raw.sqlite3_bind_null(stmt, index),
                string s => raw.sqlite3_bind_text(stmt, index, s),
                bool b => raw.sqlite3_bind_int64(stmt, index, b ? 1 : 0),
                int n => raw.sqlite3_bind_int64(stmt, index, n),
                long n => raw.sqlite3_bind_int64(stmt, index, n),
                short n => raw.sqlite3_bind_int64(stmt, index, n),
                byte n => raw.sqlite3_bind_int64(stmt, index, n),
                sbyte n => raw.sqlite3_bind_int64(stmt, index, n),
                ushort n => raw.sqlite3_bind_int64(stmt, index, n),
                uint n => raw.sqlite3_bind_int64(stmt, index, n),
                ulong n => raw.sqlite3_bind_int64(stmt, index, checked((long)n)),
                char c => raw.sqlite3_bind_text(stmt, index, c.ToString()),
                float f => raw.sqlite3_bind_double(stmt, index, f),
                double d => raw.sqlite3_bind_double(stmt, index, d),
                decimal m => raw.sqlite3_bind_text(stmt, index, m.ToString(CultureInfo.InvariantCulture)),
                Enum e => raw.sqlite3_bind_int64(stmt, index, Convert.ToInt64(e, CultureInfo.InvariantCulture)),
                DateTime t => raw.sqlite3_bind_text(stmt, index, t.ToString("yyyy'-'MM'-'dd HH':'mm':'ss.FFFFFFF", CultureInfo.InvariantCulture)),
                TimeSpan t => raw.sqlite3_bind_text(stmt, index, t.ToString("c", CultureInfo.InvariantCulture)),
                Guid g => raw.sqlite3_bind_blob(stmt, index, g.ToByteArray()),
                byte[] blob => raw.sqlite3_bind_blob(stmt, index, blob),
                object other => throw new ArgumentException("Cannot bind an argument of type " + other.GetType().FullName + "."),
            };
            if (rc != raw.SQLITE_OK)
                throw Error(connection.Handle, rc);
        }
    }

    /// <summary>
    /// Returns only SQLITE_ROW or SQLITE_DONE, so callers can treat anything but a row as the end
    /// of the result.
    /// </summary>
    private int Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        if (rc != raw.SQLITE_ROW && rc != raw.SQLITE_DONE)
            throw Error(connection.Handle, rc);
        return rc;
    }

    /// <summary>
    /// SQLite keeps one error message per connection, and a later call may replace it. Build the
    /// exception right after the failing call, with the gate held.
    /// </summary>
    private static SqliteException Error(sqlite3 db, int rc) =>
        new("SQLite Error " + rc + ": '" + raw.sqlite3_errmsg(db).utf8_to_string() + "'.", rc, raw.sqlite3_extended_errcode(db));

    // One read per scalar type, the same typed reads the row mapper uses.
    private static class ScalarReader<T>
    {
        private static readonly Func<sqlite3_stmt, T> Reader = Compile();

        public static T Read(sqlite3_stmt stmt) => Reader(stmt);

        private static Func<sqlite3_stmt, T> Compile()
        {
            if (typeof(T) != typeof(object) && Nullable.GetUnderlyingType(typeof(T)) is null)
            {
                // The typed read itself, bound as a delegate: nothing compiled at run time.
                Func<sqlite3_stmt, int, T> read = ConfigRowMapper.TypedRead(typeof(T)).CreateDelegate<Func<sqlite3_stmt, int, T>>();
                return stmt => read(stmt, 0);
            }
            var stmt = System.Linq.Expressions.Expression.Parameter(typeof(sqlite3_stmt), "stmt");
            System.Linq.Expressions.Expression body = typeof(T) == typeof(object)
                ? System.Linq.Expressions.Expression.Call(typeof(SqliteColumnReader).GetMethod(nameof(SqliteColumnReader.ReadObject))!, stmt, System.Linq.Expressions.Expression.Constant(0))
                : ConfigRowMapper.ReadColumn(stmt, 0, typeof(T));
            return System.Linq.Expressions.Expression.Lambda<Func<sqlite3_stmt, T>>(body, stmt).Compile();
        }
    }
}
