/*
 * Runs the given statements in order against a new database in a randomly named folder, then
 * offers the path or the raw bytes to the tests. The owner must dispose it to remove the folder.
 */
using Microsoft.Data.Sqlite;

namespace Velk.Shell.Tests.Config;

/// <summary>A real SQLite file in a temporary folder, written through a normal read-write connection.</summary>
internal sealed class ConfigTestDatabase : IDisposable
{
    public ConfigTestDatabase(params string[] statements)
    {
        Folder = Path.Combine(Path.GetTempPath(), "velk-config-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Path_ = System.IO.Path.Combine(Folder, "config.db");
        // A pooled connection could keep the file open after its disposal and get in the way of
        // reading or deleting it.
        using var connection = new SqliteConnection("Data Source=" + Path_ + ";Pooling=False");
        connection.Open();
        foreach (string sql in statements)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    public string Folder { get; }

    public string Path_ { get; }

    public byte[] Bytes() => File.ReadAllBytes(Path_);

    /// <summary>
    /// A folder that can't be removed is left behind instead of failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
