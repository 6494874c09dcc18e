/*
 * Turns JSON files into TableSource objects that ConfigDatabaseBuilder can write as SQL.
 * ReadFolder calls Read for each file, and Read deserializes it and passes it to Check, which
 * throws a TableSourceException at the first broken rule. Check changes nothing in the table, and
 * the builder calls it again before it composes its SQL, so tables made in code meet the same
 * rules.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velk.Tools.Tables;

/// <summary>
/// Reads and checks the table sources of a folder. Table and column names become SQL
/// identifiers, which cannot be bound as parameters, so they are held to a plain identifier
/// pattern; cells are checked against their column's type here so the build never guesses.
/// </summary>
public static partial class TableSourceReader
{
    /// <summary>
    /// Matching is case-sensitive, so "integer" is refused. Fits and the builder's CellValue
    /// compare against these exact spellings.
    /// </summary>
    private static readonly HashSet<string> Types = new(StringComparer.Ordinal) { "INTEGER", "REAL", "TEXT", "BLOB" };

    /// <summary>
    /// "level_1" matches, while "1level" and "my-table" do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,63}$")]
    private static partial Regex Identifier();

    /// <summary>Every *.json file of <paramref name="folder"/>, in name order.</summary>
    public static List<TableSource> ReadFolder(string folder)
    {
        if (!Directory.Exists(folder))
            throw new TableSourceException("Table folder not found: " + folder);
        var tables = new List<TableSource>();
        // SQLite ignores case in table names, so "Level" and "level" would collide when the second
        // table is created.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Ordinal order does not depend on the file system or the culture. The builder creates
        // tables in list order, so a changing order would change the database bytes.
        foreach (string file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            TableSource table = Read(file);
            if (!names.Add(table.Table))
                throw new TableSourceException($"{file}: table \"{table.Table}\" is defined twice.");
            tables.Add(table);
        }
        return tables;
    }

    public static TableSource Read(string file)
    {
        TableSource? table;
        try
        {
            table = JsonSerializer.Deserialize<TableSource>(File.ReadAllText(file), new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException ex)
        {
            throw new TableSourceException($"{file}: not a table source: {ex.Message}", ex);
        }
        // A file holding just the JSON literal null deserializes without an error but gives no
        // object.
        if (table is null)
            throw new TableSourceException($"{file}: empty table source.");
        // Set before Check, whose messages take the file name from here.
        table.SourceFile = file;
        Check(table);
        return table;
    }

    public static void Check(TableSource table)
    {
        string where = table.SourceFile;
        // SQLite reserves the sqlite_ prefix for its own tables, in upper or lower case.
        if (!Identifier().IsMatch(table.Table) || table.Table.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase))
            throw new TableSourceException($"{where}: table name \"{table.Table}\" must be letters, digits and '_' (not starting with a digit or sqlite_).");
        if (table.Columns.Count == 0)
            throw new TableSourceException($"{where}: table \"{table.Table}\" has no columns.");
        var columnNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (TableColumn column in table.Columns)
        {
            if (!Identifier().IsMatch(column.Name))
                throw new TableSourceException($"{where}: column name \"{column.Name}\" must be letters, digits and '_'.");
            if (!columnNames.Add(column.Name))
                throw new TableSourceException($"{where}: column \"{column.Name}\" appears twice.");
            if (!Types.Contains(column.Type))
                throw new TableSourceException($"{where}: column \"{column.Name}\" has type \"{column.Type}\"; use INTEGER, REAL, TEXT or BLOB.");
        }
        // The builder puts PRIMARY KEY in the column's own definition, which SQLite accepts once
        // per table. Having no key column is allowed.
        if (table.Columns.Count(c => c.PrimaryKey) > 1)
            throw new TableSourceException($"{where}: more than one primary key column.");
        for (int r = 0; r < table.Rows.Count; r++)
        {
            JsonElement[] row = table.Rows[r];
            // The builder reuses one parameter per column for all rows, so a short row would
            // silently keep the previous row's value in its last columns. Messages count rows from
            // 1.
            if (row.Length != table.Columns.Count)
                throw new TableSourceException($"{where}: row {r + 1} has {row.Length} cells for {table.Columns.Count} columns.");
            for (int c = 0; c < row.Length; c++)
            {
                if (!Fits(row[c], table.Columns[c].Type))
                    throw new TableSourceException($"{where}: row {r + 1}, column \"{table.Columns[c].Name}\": {row[c].GetRawText()} is not {table.Columns[c].Type}.");
            }
        }
    }

    /// <summary>
    /// Must agree with CellValue in the builder, which converts without checking again. Null fits
    /// every type, and true or false fit just INTEGER, where they are stored as 1 or 0. The number
    /// 1.5 fits REAL but not INTEGER, and a number is refused for TEXT. Arrays and objects never
    /// fit.
    /// </summary>
    private static bool Fits(JsonElement cell, string type) => cell.ValueKind switch
    {
        JsonValueKind.Null => true,
        JsonValueKind.True or JsonValueKind.False => type == "INTEGER",
        JsonValueKind.Number => type == "INTEGER" ? cell.TryGetInt64(out _) : type == "REAL",
        JsonValueKind.String => type == "TEXT" || (type == "BLOB" && IsBase64(cell.GetString()!)),
        _ => false,
    };

    /// <summary>
    /// Base64 turns four characters into at most three bytes, so a buffer as long as the text has
    /// room, and a false result means malformed text.
    /// </summary>
    private static bool IsBase64(string text) => Convert.TryFromBase64String(text, new byte[text.Length], out _);
}
