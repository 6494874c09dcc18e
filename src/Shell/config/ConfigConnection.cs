using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Velk;

/// <summary>
/// A read-only connection to the configuration database with a thin object mapping: commands
/// from SQL and bound arguments, scalar queries, and rows read into objects of a given type by
/// column position. Statements on one connection run one at a time.
/// </summary>
public sealed class ConfigConnection : IDisposable
{
    private static readonly Dictionary<Type, ConfigTableMapping> Mappings = new();
    private readonly SqliteConnection connection;

    /// <summary>Opens <paramref name="databasePath"/> read-only; a missing file is an error, never created.</summary>
    public ConfigConnection(string databasePath)
        : this(databasePath, SqliteOpenMode.ReadOnly)
    {
    }

    private ConfigConnection(string dataSource, SqliteOpenMode mode)
    {
        DatabasePath = dataSource;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // A pooled connection keeps the file open after Dispose, and the file is replaced
            // whenever the configuration entry changes.
            Pooling = false,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
    }

    /// <summary>
    /// Opens and queries an empty in-memory database once: the first open of a process loads the
    /// native library and compiles the open and query paths, tens of milliseconds better spent
    /// on a background thread than in the frame that opens the configuration.
    /// </summary>
    internal static bool WarmUp()
    {
        using var warm = new ConfigConnection(":memory:", SqliteOpenMode.Memory);
        return warm.ExecuteScalar<long>("select count(*) from sqlite_master") == 0;
    }

    public string DatabasePath { get; }

    internal object Gate { get; } = new();

    internal sqlite3 Handle => connection.Handle ?? throw new ObjectDisposedException(nameof(ConfigConnection));

    /// <summary>A command for <paramref name="sql"/> whose "?" placeholders take <paramref name="args"/> in order.</summary>
    public ConfigCommand CreateCommand(string sql, params object?[] args) => new(this, sql, args ?? new object?[] { null });

    public List<T> Query<T>(string sql, params object?[] args) => CreateCommand(sql, args).ExecuteQuery<T>();

    public T ExecuteScalar<T>(string sql, params object?[] args) => CreateCommand(sql, args).ExecuteScalar<T>();

    /// <summary>The table mapping of <paramref name="type"/>, built once per type.</summary>
    public ConfigTableMapping GetMapping(Type type) => MappingOf(type);

    public ConfigTableMapping GetMapping<T>() => MappingOf(typeof(T));

    internal static ConfigTableMapping MappingOf(Type type)
    {
        lock (Mappings)
        {
            if (!Mappings.TryGetValue(type, out ConfigTableMapping? mapping))
            {
                mapping = new ConfigTableMapping(type);
                Mappings.Add(type, mapping);
            }
            return mapping;
        }
    }

    public void Close() => Dispose();

    public void Dispose()
    {
        lock (Gate)
            connection.Dispose();
    }
}
