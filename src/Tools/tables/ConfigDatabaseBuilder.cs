using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Velk.Tools.Tables;

/// <summary>
/// Builds the configuration SQLite database from table sources and packs it as the "Config"
/// resource entry (a zlib stream). The same sources give the same bytes, so an unchanged table
/// set never makes players download the entry again.
/// </summary>
public static class ConfigDatabaseBuilder
{
    /// <summary>The database file's bytes for <paramref name="tables"/>.</summary>
    public static byte[] BuildDatabase(IReadOnlyList<TableSource> tables)
    {
        string folder = Path.Combine(Path.GetTempPath(), "velk-res-tables", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "config.db");
        try
        {
            using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                connection.Open();
                using SqliteTransaction transaction = connection.BeginTransaction();
                foreach (TableSource table in tables)
                    Write(connection, transaction, table);
                transaction.Commit();
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The "Config" entry: the database of <paramref name="tables"/> as a zlib stream.</summary>
    public static byte[] BuildConfigEntry(IReadOnlyList<TableSource> tables) => ZipUtils.Compress(BuildDatabase(tables));

    private static void Write(SqliteConnection connection, SqliteTransaction transaction, TableSource table)
    {
        TableSourceReader.Check(table);
        // Names were held to the identifier pattern; quoting keeps keywords usable as names.
        string columns = string.Join(", ", table.Columns.Select(c => Quote(c.Name) + " " + c.Type + (c.PrimaryKey ? " PRIMARY KEY" : string.Empty)));
        using (SqliteCommand create = connection.CreateCommand())
        {
            create.Transaction = transaction;
            create.CommandText = $"CREATE TABLE {Quote(table.Table)} ({columns})";
            create.ExecuteNonQuery();
        }
        using SqliteCommand insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = $"INSERT INTO {Quote(table.Table)} VALUES ({string.Join(", ", table.Columns.Select((_, i) => "$p" + i))})";
        SqliteParameter[] parameters = table.Columns.Select((_, i) => insert.Parameters.Add(new SqliteParameter("$p" + i, null))).ToArray();
        foreach (JsonElement[] row in table.Rows)
        {
            for (int i = 0; i < row.Length; i++)
                parameters[i].Value = CellValue(row[i], table.Columns[i].Type);
            insert.ExecuteNonQuery();
        }
    }

    private static object CellValue(JsonElement cell, string type) => cell.ValueKind switch
    {
        JsonValueKind.Null => DBNull.Value,
        JsonValueKind.True => 1L,
        JsonValueKind.False => 0L,
        JsonValueKind.Number when type == "INTEGER" => cell.GetInt64(),
        JsonValueKind.Number => cell.GetDouble(),
        JsonValueKind.String when type == "BLOB" => Convert.FromBase64String(cell.GetString()!),
        _ => cell.GetString()!,
    };

    private static string Quote(string identifier) => "\"" + identifier + "\"";
}
